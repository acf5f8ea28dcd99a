using Flipside.Engine.Rendering;

namespace Flipside.Game.Social;

/// <summary>Sprites from downloaded pictures.</summary>
public static class ImageUtils
{
    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>, or null when that cannot be (it never throws).</summary>
    public static Sprite? CreateSprite(Texture? texture, Rect rect, Pivot pivot)
    {
        if (texture is null) return null;
        try
        {
            var r = new PixelRect((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
            return Sprite.Create(texture, r, pivot.X, pivot.Y, pixelsPerUnit: 100f, name: texture.Name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
