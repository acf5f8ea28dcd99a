using System.Numerics;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Where the 1280×720 canvas sits in a window of any size: the largest uniform scale that
/// fits, centred, with bars on the sides that do not match 16:9.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The fit of the canvas into a window of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public static Letterbox For(int width, int height)
    {
        if (width <= 0 || height <= 0) return new Letterbox(1, 0, 0);
        float scale = MathF.Min(width / UiSystem.CanvasWidth, height / UiSystem.CanvasHeight);
        return new Letterbox(scale,
            MathF.Floor((width - UiSystem.CanvasWidth * scale) / 2),
            MathF.Floor((height - UiSystem.CanvasHeight * scale) / 2));
    }

    /// <summary>True when the canvas leaves bars in the window.</summary>
    public bool HasBars => OffsetX > 0 || OffsetY > 0;

    /// <summary>A window point (a mouse position) on the canvas.</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A canvas rectangle in window pixels, rounded outwards.</summary>
    public (int X, int Y, int Width, int Height) ToWindow(UiRect r)
    {
        int x0 = (int)MathF.Floor(OffsetX + r.X * Scale), y0 = (int)MathF.Floor(OffsetY + r.Y * Scale);
        int x1 = (int)MathF.Ceiling(OffsetX + r.Right * Scale), y1 = (int)MathF.Ceiling(OffsetY + r.Bottom * Scale);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
