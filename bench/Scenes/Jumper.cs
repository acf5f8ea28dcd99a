using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Bench.Scenes;

/// <summary>The runner: a dynamic body that jumps again each time it lands on the ground.</summary>
public sealed class Jumper : Behaviour
{
    private Body2D? _body;

    public int Jumps { get; private set; }

    public override void OnStart() => _body = GetComponent<Body2D>();

    public override void OnPhysicsStep()
    {
        var body = _body!;
        if (body.Velocity.Y == 0)
        {
            body.Velocity = new Vector2(0, 6f);
            Jumps++;
        }
    }
}
