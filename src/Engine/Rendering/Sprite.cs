namespace Flipside.Engine.Rendering;

/// <summary>A rectangle of a texture, with a pivot and a size in world units.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, PixelRect rect, float pivotX, float pivotY, float pixelsPerUnit, string name)
    {
        Texture = texture;
        Rect = rect;
        PivotX = pivotX;
        PivotY = pivotY;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
        // Worked out once: every renderer's bounds read them every frame.
        WorldWidth = rect.Width / pixelsPerUnit;
        WorldHeight = rect.Height / pixelsPerUnit;
    }

    public Texture Texture { get; }
    public PixelRect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public float PivotX { get; }
    public float PivotY { get; }

    public float PixelsPerUnit { get; }
    public string Name { get; }

    public float WorldWidth { get; }
    public float WorldHeight { get; }

    /// <summary>
    /// Cuts a sprite from <paramref name="texture"/>. A rectangle that does not lie inside the
    /// texture is refused.
    /// </summary>
    public static Sprite Create(Texture texture, PixelRect rect, float pivotX = 0.5f, float pivotY = 0.5f,
        float pixelsPerUnit = 32f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect),
                $"rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture, rect, pivotX, pivotY, pixelsPerUnit, name);
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Whole(Texture texture, float pixelsPerUnit = 32f, string name = "") =>
        Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), 0.5f, 0.5f, pixelsPerUnit, name);
}

/// <summary>A rectangle in texture pixels, origin at the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
