using System.Numerics;

namespace Flipside.Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Aabb(float MinX, float MinY, float MaxX, float MaxY)
{
    public static Aabb FromCenter(Vector2 c, Vector2 size) =>
        new(c.X - size.X / 2, c.Y - size.Y / 2, c.X + size.X / 2, c.Y + size.Y / 2);

    /// <summary>Strict overlap: boxes that only touch do not overlap.</summary>
    public bool Overlaps(in Aabb o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
    public Vector2 Center => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);
}
