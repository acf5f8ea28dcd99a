using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Engine.Physics;

/// <summary>A 2D physics body that moves its object by its velocity every physics step.</summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    // Where the last physics step took it from and to, for drawing between the two.
    internal Vector3 StepFrom, StepTo;
    internal bool Stepped;

    internal override void Register(GameEngine engine) => engine.Physics.AddBody(this);
    internal override void Unregister(GameEngine engine) => engine.Physics.RemoveBody(this);
}
