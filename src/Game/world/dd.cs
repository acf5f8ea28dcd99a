using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Game.World;

/// <summary>Removes its own object when it overlaps an obstacle, so nothing is left buried inside one.</summary>
public sealed class dd : Behaviour
{
    public override void OnTriggerEnter(BoxCollider2D other)
    {
        string tag = other.GameObject.Tag;
        if (tag == "Obstacle" || tag == "invisible") Engine.Destroy(GameObject);
    }
}
