using Flipside.Engine.Rendering;
using StbImageSharp;

namespace Flipside.Game.Platform;

/// <summary>
/// Reads the pictures the services serve (PNG and JPEG of any kind, and the other formats the
/// decoder knows) into textures. A damaged or unknown file is refused with an
/// <see cref="InvalidDataException"/>; the size is read from the header first, so a hostile
/// file cannot make it allocate more than <see cref="MaxSide"/> squared pixels.
/// </summary>
internal static class PictureDecoder
{
    public const int MaxSide = 4096;

    public static Texture Decode(byte[] picture, string name = "")
    {
        ImageInfo? info;
        using (var header = new MemoryStream(picture, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) throw Bad("is not an image the game reads");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) throw Bad($"size {i.Width}x{i.Height} refused");

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(picture, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Bad($"could not be read: {e.Message}");
        }
        if (image.Width != i.Width || image.Height != i.Height) throw Bad("changed size while it was read");

        var texture = new Texture(image.Width, image.Height, name);
        var data = image.Data;
        var pixels = texture.Pixels;
        for (int p = 0, b = 0; p < pixels.Length; p++, b += 4) pixels[p] = new Rgba(data[b], data[b + 1], data[b + 2], data[b + 3]);
        texture.Smooth = true;
        return texture;
    }

    private static InvalidDataException Bad(string why) => new($"Picture {why}");
}
