using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Timing;

namespace Flipside.Bench.Scenes;

/// <summary>
/// A kinematic thing that drifts back and forth across the view, so overlaps begin and end,
/// renderers leave the view, and routines and timers keep running, all without allocating.
/// </summary>
public sealed class Drifter : Behaviour
{
    private Body2D? _body;
    private Func<bool>? _farRight;
    private int _steps;

    /// <summary>How far from 0 it turns back, in world units.</summary>
    public float Range { get; set; } = 12f;

    public int Contacts { get; private set; }
    public int LeftView { get; private set; }
    public int Pulses { get; private set; }
    public int Ticks { get; private set; }

    public override void OnStart()
    {
        _body = GetComponent<Body2D>();
        // Cached once, as game code should: a lambda made inside the loop would allocate per wait.
        _farRight = () => Transform.Position.X > Range * 0.5f;
        StartRoutine(Steps());
        InvokeRepeating(Pulse, 0.1, 0.25);
    }

    public override void OnPhysicsStep()
    {
        var body = _body!;
        float x = Transform.Position.X;
        if (x > Range && body.Velocity.X > 0 || x < -Range && body.Velocity.X < 0)
            body.Velocity = new Vector2(-body.Velocity.X, body.Velocity.Y);
        _steps++;
    }

    public override void OnUpdate() => Ticks++;

    public override void OnTriggerEnter(BoxCollider2D other) => Contacts++;

    public override void OnLeftView() => LeftView++;

    private void Pulse() => Pulses++;

    private IEnumerator<Wait> Steps()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5);
            yield return Wait.NextFrame;
            yield return Wait.Until(_farRight!);
        }
    }
}
