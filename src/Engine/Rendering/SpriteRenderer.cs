using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Engine.Rendering;

/// <summary>Draws a sprite at its object's position; higher <see cref="Order"/> draws on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int Order { get; set; }

    /// <summary>Last view test: inside the camera's view.</summary>
    internal bool WasInView;

    /// <summary>Drawn at all: enabled, shown, with a sprite.</summary>
    public bool IsVisible => Sprite is not null && IsActiveAndEnabled;

    /// <summary>The sprite's box in world units.</summary>
    public Aabb Bounds
    {
        get
        {
            var s = Sprite;
            if (s is null) return default;
            var t = Transform;
            var p = t.Position;
            var sc = t.LossyScale;
            float w = s.WorldWidth * MathF.Abs(sc.X), h = s.WorldHeight * MathF.Abs(sc.Y);
            float px = FlipX ? 1 - s.PivotX : s.PivotX;
            float py = FlipY ? 1 - s.PivotY : s.PivotY;
            float minX = p.X - px * w, minY = p.Y - py * h;
            return new Aabb(minX, minY, minX + w, minY + h);
        }
    }

    /// <summary>Where it is drawn: <see cref="Bounds"/> moved by its body's interpolation (<see cref="PhysicsWorld.DrawOffset"/>).</summary>
    public Aabb DrawnBounds
    {
        get
        {
            var b = Bounds;
            var d = Engine.Physics.DrawOffset(Transform);
            return d == System.Numerics.Vector3.Zero ? b : new Aabb(b.MinX + d.X, b.MinY + d.Y, b.MaxX + d.X, b.MaxY + d.Y);
        }
    }

    internal override void Register(GameEngine engine) => engine.Scene.AddRenderer(this);
    internal override void Unregister(GameEngine engine) => engine.Scene.RendererRemoved();
}
