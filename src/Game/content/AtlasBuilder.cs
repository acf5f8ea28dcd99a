using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// Packs every image into one texture with a shelf packer, so the desktop adapter can draw a
/// whole frame from a single texture, then cuts the sprites from it.
/// </summary>
internal sealed class AtlasBuilder
{
    /// <summary>Clear gap between images; each image's edge is copied into it so that
    /// sampling at fractional positions never picks up a neighbour (tiles stay seamless).</summary>
    private const int Gap = 2;

    private readonly List<Entry> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>Pixels per world unit used for every sprite unless told otherwise.</summary>
    public const float PixelsPerUnit = 16f;

    /// <summary>Queues an image to be packed under a sprite name.</summary>
    public void Add(string name, PixelImage image, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = PixelsPerUnit)
    {
        if (!_names.Add(name)) throw new InvalidOperationException($"sprite '{name}' added twice");
        _entries.Add(new Entry(name, image, pivotX, pivotY, pixelsPerUnit));
    }

    /// <summary>Animations queued so far: their names, frame sprite names, rates and looping.</summary>
    public List<(string Name, string[] Frames, float Fps, bool Loop)> Animations { get; } = [];

    /// <summary>
    /// Queues the frames of an animation; each frame is also a sprite of its own, named by
    /// <see cref="ContentNames.Frame"/>.
    /// </summary>
    public void AddAnimation(string name, IReadOnlyList<PixelImage> frames, float fps, bool loop = true,
        float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = PixelsPerUnit)
    {
        var names = new string[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            names[i] = ContentNames.Frame(name, i);
            Add(names[i], frames[i], pivotX, pivotY, pixelsPerUnit);
        }
        Animations.Add((name, names, fps, loop));
    }

    /// <summary>Packs into a texture <paramref name="width"/> pixels wide and cuts the sprites.</summary>
    public (Texture Texture, Dictionary<string, Sprite> Sprites) Build(int width, string textureName)
    {
        // Tallest first packs shelves tightly; the name breaks ties so the layout never varies.
        var order = _entries.OrderByDescending(e => e.Image.Height).ThenByDescending(e => e.Image.Width)
            .ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        var places = new Dictionary<Entry, (int X, int Y)>();
        int x = Gap, y = Gap, shelf = 0;
        foreach (var e in order)
        {
            if (e.Image.Width + 2 * Gap > width) throw new InvalidOperationException($"'{e.Name}' is wider than the atlas");
            if (x + e.Image.Width + Gap > width)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            places[e] = (x, y);
            x += e.Image.Width + Gap;
            shelf = Math.Max(shelf, e.Image.Height);
        }
        int height = 1;
        while (height < y + shelf + Gap) height *= 2;

        var tex = new Texture(width, height, textureName) { Smooth = false };
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            var (px, py) = places[e];
            Blit(tex, e.Image, px, py);
            sprites[e.Name] = Sprite.Create(tex, new PixelRect(px, py, e.Image.Width, e.Image.Height),
                e.PivotX, e.PivotY, e.PixelsPerUnit, e.Name);
        }
        tex.Touch();
        return (tex, sprites);
    }

    private static void Blit(Texture tex, PixelImage img, int px, int py)
    {
        for (int y = 0; y < img.Height; y++)
            Array.Copy(img.Pixels, y * img.Width, tex.Pixels, (py + y) * tex.Width + px, img.Width);
        // One pixel of edge extrusion all round: the gap takes the colour of the edge it borders.
        for (int y = -1; y <= img.Height; y++)
        {
            int sy = Math.Clamp(y, 0, img.Height - 1);
            tex[px - 1, py + y] = img.Pixels[sy * img.Width];
            tex[px + img.Width, py + y] = img.Pixels[sy * img.Width + img.Width - 1];
        }
        for (int x = 0; x < img.Width; x++)
        {
            tex[px + x, py - 1] = img.Pixels[x];
            tex[px + x, py + img.Height] = img.Pixels[(img.Height - 1) * img.Width + x];
        }
    }

    private sealed record Entry(string Name, PixelImage Image, float PivotX, float PivotY, float PixelsPerUnit);
}
