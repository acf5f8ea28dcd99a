using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>Removes its own object when it overlaps an obstacle, so nothing is left buried inside one.</summary>
public sealed class ObstacleClearance : Behaviour
{
    public override void OnTriggerEnter(BoxCollider2D other)
    {
        string tag = other.GameObject.Tag;
        if (tag == Tags.Obstacle || tag == Tags.InvisibleObstacle) Engine.Destroy(GameObject);
    }
}
