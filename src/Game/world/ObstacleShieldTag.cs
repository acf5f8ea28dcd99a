using Flipside.Engine.Core;
using Flipside.Game.Player;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>Tags its obstacle "Obstacle", or "invisible" while the player's shield is up.</summary>
public sealed class ObstacleShieldTag : Behaviour
{
    public override void OnUpdate()
    {
        if (PlayerController.sheildcontroller == 0) GameObject.Tag = Tags.Obstacle;
        if (PlayerController.sheildcontroller == 1) GameObject.Tag = Tags.InvisibleObstacle;
    }
}
