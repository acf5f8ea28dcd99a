using System.Numerics;

namespace Flipside.Engine.Ui;

/// <summary>A rectangle on the 1280×720 canvas, origin top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public UiRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public UiRect Intersect(UiRect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new UiRect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    /// <summary>A rectangle of the given size centred on a point.</summary>
    public static UiRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);
}
