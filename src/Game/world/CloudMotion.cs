using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>Sets a cloud's body velocity from the "Hotizontal" axis every physics step; markers change the factor.</summary>
public sealed class CloudMotion : Behaviour
{
    private float speed = 4.0f;

    public Body2D? rigid;

    /// <summary>The factor applied to the axis, in units per second of game time.</summary>
    public float Speed => speed;

    public override void OnStart() => rigid = GetComponent<Body2D>();

    public override void OnPhysicsStep()
    {
        float a = Engine.Input.GetAxis(Axes.Horizontal);
        if (rigid is null)
        {
            Engine.Log.Error($"cloudspeed on {GameObject.Name} has no 2D body to move");
            return;
        }
        rigid.Velocity = new Vector2(a * speed, 0);
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        if (!SpeedTier.Of(other.GameObject.Tag, out float value, out string line)) return;
        speed = value;
        Engine.Log.Debug(line);
    }
}
