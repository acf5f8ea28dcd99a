using Flipside.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Flipside.Engine.Raylib;

/// <summary>
/// The GPU copy of each engine texture: uploaded the first time it is drawn, again when its
/// pixels change (its version moves on), unloaded when the window closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> _entries = new();

    private struct Entry
    {
        public RlTexture Gpu;
        public int Version;
        public bool Smooth;
    }

    /// <summary>The uploaded texture, current with the engine's pixels.</summary>
    public RlTexture Get(Texture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version)
            {
                Update(e.Gpu, texture);
                e.Version = texture.Version;
            }
            if (e.Smooth != texture.Smooth)
            {
                SetFilter(e.Gpu, texture.Smooth);
                e.Smooth = texture.Smooth;
            }
            _entries[texture.Id] = e;
            return e.Gpu;
        }
        var gpu = Upload(texture);
        SetFilter(gpu, texture.Smooth);
        _entries[texture.Id] = new Entry { Gpu = gpu, Version = texture.Version, Smooth = texture.Smooth };
        return gpu;
    }

    private static unsafe RlTexture Upload(Texture texture)
    {
        fixed (Rgba* p = texture.Pixels)
        {
            // Rgba is four bytes in R, G, B, A order: the layout Raylib's 8-bit RGBA format expects.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    private static unsafe void Update(RlTexture gpu, Texture texture)
    {
        fixed (Rgba* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(gpu, p);
    }

    private static void SetFilter(RlTexture gpu, bool smooth) =>
        Raylib_cs.Raylib.SetTextureFilter(gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);

    /// <summary>The textures uploaded so far.</summary>
    public HashSet<int> Uploaded() => new(_entries.Keys);

    /// <summary>Unloads every texture uploaded since <paramref name="before"/> (a guest's, once it has gone).</summary>
    public void ReleaseAllBut(HashSet<int> before)
    {
        foreach (var id in _entries.Keys.Where(k => !before.Contains(k)).ToArray())
        {
            Raylib_cs.Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
