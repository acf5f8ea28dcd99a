using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>Gives an enemy's body its leftward velocity once, and a faster one at each marker but "ob4".</summary>
public sealed class Enemy : Behaviour
{
    public Body2D? rigid;

    public override void OnStart()
    {
        rigid = GetComponent<Body2D>();
        SetSpeed(StartVelocity);
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        if (TierVelocity(other.GameObject.Tag) is { } x) SetSpeed(x);
    }

    /// <summary>The velocity a new enemy starts with.</summary>
    public const float StartVelocity = -5.5f;

    /// <summary>The velocity a marker gives; null for "ob4", which leaves an enemy as it is, and for anything else.</summary>
    public static float? TierVelocity(string tag) => tag switch
    {
        Tags.SpeedMarker1 => -6.0f,
        Tags.SpeedMarker2 => -7.0f,
        Tags.SpeedMarker3 => -8.0f,
        _ => null,
    };

    private void SetSpeed(float x)
    {
        if (rigid is null)
        {
            Engine.Log.Error($"Enemy on {GameObject.Name} has no 2D body to move");
            return;
        }
        rigid.Velocity = new Vector2(x, rigid.Velocity.Y);
    }
}
