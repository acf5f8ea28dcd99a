using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Game.World;

/// <summary>Moves its object left after every frame, at a speed tier set by the markers it touches.</summary>
public sealed class Obstacles : Behaviour
{
    /// <summary>The speed a new obstacle starts with.</summary>
    public const float StartSpeed = 4.0f;

    private float speed = StartSpeed;

    /// <summary>Leftward speed in units per second of game time.</summary>
    public float Speed => speed;

    public override void OnLateUpdate()
    {
        // Translate by −right × speed × dt taken in the object's own space: for an object
        // without rotation, straight left.
        float step = speed * Engine.Time.DeltaTime;
        if (step == 0) return;
        float r = Transform.Rotation * (MathF.PI / 180f);
        // The right direction (cos r, sin r), turned once more by r as a local-space vector.
        var d = new Vector3(-MathF.Cos(2 * r) * step, -MathF.Sin(2 * r) * step, 0);
        Transform.Position += d;
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        if (!SpeedTier.Of(other.GameObject.Tag, out float value, out string line)) return;
        // Set outright: a lower marker after a higher one slows the object down again.
        speed = value;
        Engine.Log.Debug(line);
    }
}
