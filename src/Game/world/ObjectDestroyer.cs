using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>The clean-up zone beyond the player: destroys what scrolls into it.</summary>
public sealed class ObjectDestroyer : Behaviour
{
    public override void OnTriggerEnter(BoxCollider2D other)
    {
        var o = other.GameObject;
        string tag = o.Tag;
        if (tag == Tags.Enemy) Engine.Destroy(o);
        if (tag == Tags.Obstacle)
        {
            Engine.Destroy(o);
            Engine.Log.Debug("Hit with obstacle");
        }
        if (tag == Tags.Diamond) Engine.Destroy(o);
        if (tag == Tags.Cloud) Engine.Destroy(o);
        if (tag == Tags.RedEnemy) Engine.Destroy(o);
        // Entry is reported once: a hazard that crosses while a shield is up would otherwise
        // live on, off screen, until the scene ends.
        if (tag == Tags.InvisibleObstacle) Engine.Destroy(o);
        if (tag == Tags.InvisibleEnemy) Engine.Destroy(o);
        if (tag == Tags.InvisibleRedEnemy) Engine.Destroy(o);
    }
}
