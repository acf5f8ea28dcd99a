using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Game.Scenes;

/// <summary>Moves the floor and ceiling tiles left and wraps them, so the corridor seems to run.</summary>
public sealed class CorridorScroll : Behaviour
{
    /// <summary>Units per second of game time, the speed hazards scroll at.</summary>
    public float Speed = 5f;

    public float TileWidth = 2f;

    private float _offset;

    public override void OnUpdate()
    {
        _offset = (_offset + Speed * Engine.Time.DeltaTime) % TileWidth;
        Transform.LocalPosition = new Vector3(-_offset, 0, 0);
    }
}
