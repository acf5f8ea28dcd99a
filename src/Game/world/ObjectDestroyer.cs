using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Game.World;

/// <summary>The clean-up zone beyond the player: destroys what scrolls into it.</summary>
public sealed class ObjectDestroyer : Behaviour
{
    public override void OnTriggerEnter(BoxCollider2D other)
    {
        var o = other.GameObject;
        string tag = o.Tag;
        if (tag == "Enemy") Engine.Destroy(o);
        if (tag == "Obstacle")
        {
            Engine.Destroy(o);
            Engine.Log.Debug("Hit with obstacle");
        }
        if (tag == "coin") Engine.Destroy(o);
        if (tag == "clouds") Engine.Destroy(o);
        if (tag == "enemyred") Engine.Destroy(o);
        // Entry is reported once: a hazard that crosses while a shield is up would otherwise
        // live on, off screen, until the scene ends.
        if (tag == "invisible") Engine.Destroy(o);
        if (tag == "invisiblenemy") Engine.Destroy(o);
        if (tag == "invisiblredenemy") Engine.Destroy(o);
    }
}
