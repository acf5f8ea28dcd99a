using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Flipside.Engine.Storage;
using Raylib_cs;

namespace Flipside.Engine.Raylib;

/// <summary>
/// A TTF font found on the machine, rasterised at a few sizes (bilinear, so scaled text stays
/// smooth), or Raylib's built-in font when none is found. The sizes are rasterised on a worker
/// thread (begun by <see cref="Prepare"/> before the window opens, or when the set is made) or
/// read from the cache folder, where they are kept for the next start; only the upload of a
/// size waits for the window, on its first use. Text goes to Raylib as UTF-8 through one
/// reused buffer, so drawing allocates nothing.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Where Debian, Fedora and Arch keep a readable sans font.</summary>
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    };

    private static readonly int[] Sizes = { 16, 24, 32, 48, 72 };

    /// <summary>The file's name in the cache folder.</summary>
    internal const string CacheFileName = "fonts.bin";
    private const int Layout = 1;

    private readonly string? _path;
    private readonly Task<Raster[]>? _rasters;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    // Per size, the same glyphs grown by the outline's width, in the same texture: an outline
    // is one pass of these under the text rather than the text eight times over.
    private readonly Font[] _outlines = new Font[Sizes.Length];
    private byte[] _utf8 = new byte[256];

    private static Task<Raster[]>? _prepared;
    private static string? _preparedFor;

    /// <summary>A set of the font found here; its sizes are those <see cref="Prepare"/> began for the same folder, else begun now.</summary>
    public FontSet(string? cacheFolder = null, Logging.Log? log = null)
    {
        _path = Find();
        if (_path is null) return;
        var prepared = Interlocked.Exchange(ref _prepared, null);
        _rasters = prepared is not null && _preparedFor == cacheFolder ? prepared : Begin(_path, cacheFolder, log);
    }

    /// <summary>Begins making the sizes before any window exists, for the set that <see cref="DesktopHost.Open"/> makes.</summary>
    public static void Prepare(string? cacheFolder, Logging.Log? log) => Prepare(cacheFolder, log is null ? null : Task.FromResult(log));

    /// <summary>As <see cref="Prepare(string?, Logging.Log?)"/>, its lines going to a log that may still be opening.</summary>
    public static void Prepare(string? cacheFolder, Task<Logging.Log>? log)
    {
        // Asked from two threads at once (a program's start and the window's), it begins once.
        lock (PrepareGate)
        {
            if (Volatile.Read(ref _prepared) is not null || Find() is not { } path) return;
            _preparedFor = cacheFolder;
            Volatile.Write(ref _prepared, Task.Run(() => Make(path, cacheFolder, log?.GetAwaiter().GetResult())));
        }
    }

    private static readonly object PrepareGate = new();

    internal static string? Find()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    private static Task<Raster[]> Begin(string path, string? cacheFolder, Logging.Log? log) => Task.Run(() => Make(path, cacheFolder, log));

    private static Raster[] Make(string path, string? cacheFolder, Logging.Log? log) =>
        cacheFolder is null ? Rasterise(File.ReadAllBytes(path)) : Cached(path, System.IO.Path.Combine(cacheFolder, CacheFileName), log);

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? Path => _path;

    /// <summary>Password dots, ellipsis, dashes, quotes, arrows and the multiplication sign.</summary>
    private static readonly int[] Symbols = [0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7];

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.ToArray();
    }

    /// <summary>One size's atlas in memory: the text's glyphs, then the grown ones, with their places in the atlas.</summary>
    internal sealed record Raster(int Size, int Width, int Height, byte[] Pixels, Rectangle[] Recs, GlyphMetrics[] Glyphs);

    /// <summary>What drawing and measuring read of a glyph (its picture lives in the atlas).</summary>
    internal readonly record struct GlyphMetrics(int Value, int OffsetX, int OffsetY, int AdvanceX);

    /// <summary>The sizes from <paramref name="cachePath"/> when they were kept there for this font and build, else rasterised and kept there.</summary>
    internal static Raster[] Cached(string fontPath, string cachePath, Logging.Log? log)
    {
        var font = File.ReadAllBytes(fontPath);
        var key = CacheFile.Key("fonts", Layout.ToString(System.Globalization.CultureInfo.InvariantCulture), fontPath,
            Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(font)), CacheFile.BuildOf(typeof(FontSet), typeof(Raylib_cs.Raylib)));
        if (CacheFile.Read(cachePath, key) is { } kept && Decode(kept.Span) is { } read) return read;
        var made = Rasterise(font);
        try
        {
            CacheFile.Write(cachePath, key, Encode(made));
            log?.Info($"Fonts: rasterised and kept in {cachePath} for the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Fonts: could not be kept in {cachePath}: {e.Message}");
        }
        return made;
    }

    /// <summary>Every size of the font in <paramref name="file"/>; needs no window.</summary>
    internal static Raster[] Rasterise(byte[] file)
    {
        var codepoints = BuildCodepoints();
        var rasters = new Raster[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++) rasters[i] = Rasterise(file, Sizes[i], codepoints);
        return rasters;
    }

    private static unsafe Raster Rasterise(byte[] file, int size, int[] codepoints)
    {
        int n = codepoints.Length;
        // The outline of text drawn at s canvas pixels is s/14 wide: at this raster size, r pixels.
        int r = Math.Max(1, (int)MathF.Round(size / 14f));
        GlyphInfo* loaded;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            loaded = Raylib_cs.Raylib.LoadFontData(data, file.Length, size, cps, n, FontType.Default);
        if (loaded == null) throw new InvalidDataException("Could not read the font");
        // Both sets in one block (and later one texture): the text's glyphs, then the grown ones.
        var all = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(2 * n * sizeof(GlyphInfo)));
        for (int k = 0; k < n; k++)
        {
            all[k] = loaded[k];
            all[n + k] = loaded[k];
            all[n + k].Image = Grown(loaded[k].Image, r);
            all[n + k].OffsetX -= r;
            all[n + k].OffsetY -= r;
        }
        Raylib_cs.Raylib.MemFree(loaded);
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(all, &recs, 2 * n, size, 4, 0);
        try
        {
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha) throw new InvalidDataException($"a font atlas of format {atlas.Format}");
            var pixels = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            var rects = new Span<Rectangle>(recs, 2 * n).ToArray();
            var glyphs = new GlyphMetrics[2 * n];
            for (int k = 0; k < 2 * n; k++) glyphs[k] = new GlyphMetrics(all[k].Value, all[k].OffsetX, all[k].OffsetY, all[k].AdvanceX);
            return new Raster(size, atlas.Width, atlas.Height, pixels, rects, glyphs);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(atlas);
            Raylib_cs.Raylib.UnloadFontData(all, 2 * n);
            Raylib_cs.Raylib.MemFree(recs);
        }
    }

    private static byte[] Encode(Raster[] rasters)
    {
        var m = new MemoryStream();
        using (var w = new BinaryWriter(m))
        {
            w.Write(rasters.Length);
            foreach (var r in rasters)
            {
                w.Write(r.Size);
                w.Write(r.Width);
                w.Write(r.Height);
                w.Write(r.Pixels);
                w.Write(r.Glyphs.Length);
                w.Write(MemoryMarshal.AsBytes(r.Recs.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(r.Glyphs.AsSpan()));
            }
        }
        return m.ToArray();
    }

    private static Raster[]? Decode(ReadOnlySpan<byte> b)
    {
        try
        {
            int count = Take<int>(ref b);
            if (count != Sizes.Length) return null;
            var rasters = new Raster[count];
            for (int i = 0; i < count; i++)
            {
                int size = Take<int>(ref b), width = Take<int>(ref b), height = Take<int>(ref b);
                if (size != Sizes[i] || width <= 0 || height <= 0 || (long)width * height * 2 > b.Length) return null;
                var pixels = Take(ref b, width * height * 2).ToArray();
                int glyphs = Take<int>(ref b);
                if (glyphs <= 0 || (long)glyphs * (Unsafe.SizeOf<Rectangle>() + Unsafe.SizeOf<GlyphMetrics>()) > b.Length) return null;
                var recs = MemoryMarshal.Cast<byte, Rectangle>(Take(ref b, glyphs * Unsafe.SizeOf<Rectangle>())).ToArray();
                var metrics = MemoryMarshal.Cast<byte, GlyphMetrics>(Take(ref b, glyphs * Unsafe.SizeOf<GlyphMetrics>())).ToArray();
                rasters[i] = new Raster(size, width, height, pixels, recs, metrics);
            }
            return b.IsEmpty ? rasters : null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static T Take<T>(ref ReadOnlySpan<byte> b) where T : unmanaged
    {
        var v = MemoryMarshal.Read<T>(b);
        b = b[Unsafe.SizeOf<T>()..];
        return v;
    }

    private static ReadOnlySpan<byte> Take(ref ReadOnlySpan<byte> b, int n)
    {
        var v = b[..n];
        b = b[n..];
        return v;
    }

    /// <summary>The font to draw text of <paramref name="pixels"/> window pixels with.</summary>
    private Font Pick(float pixels, out float spacingFactor)
    {
        if (_path is null)
        {
            spacingFactor = 0.1f; // Raylib's own text spacing for its built-in font
            return Raylib_cs.Raylib.GetFontDefault();
        }
        spacingFactor = 0;
        int i = Index(pixels);
        return _fonts[i] ?? Load(i);
    }

    private static int Index(float pixels)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return i;
    }

    private unsafe Font Load(int i)
    {
        var r = _rasters!.GetAwaiter().GetResult()[i];
        int count = r.Glyphs.Length, n = count / 2;
        // Raylib's own blocks, so that UnloadFont frees them; the glyphs' pictures are in the atlas alone.
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int k = 0; k < count; k++)
        {
            var g = r.Glyphs[k];
            glyphs[k] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[k] = r.Recs[k];
        }
        Texture2D texture;
        fixed (byte* p = r.Pixels)
            texture = Raylib_cs.Raylib.LoadTextureFromImage(new Image { Data = p, Width = r.Width, Height = r.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = r.Size, GlyphCount = n, GlyphPadding = 4, Texture = texture, Recs = recs, Glyphs = glyphs };
        _fonts[i] = font;
        _outlines[i] = font with { Recs = recs + n, Glyphs = glyphs + n };
        return font;
    }

    // A glyph's coverage spread over the eight neighbours r pixels away, as the outline was drawn.
    private static unsafe Image Grown(Image glyph, int r)
    {
        int w = glyph.Width, h = glyph.Height, gw = w + 2 * r, gh = h + 2 * r;
        var data = (byte*)Raylib_cs.Raylib.MemAlloc((uint)Math.Max(1, gw * gh));
        new Span<byte>(data, Math.Max(1, gw * gh)).Clear();
        var src = (byte*)glyph.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = src[y * w + x];
                if (v == 0) continue;
                for (int dy = 0; dy <= 2 * r; dy += r)
                    for (int dx = 0; dx <= 2 * r; dx += r)
                    {
                        byte* d = data + (y + dy) * gw + x + dx;
                        if (*d < v) *d = v;
                    }
            }
        return new Image { Data = data, Width = gw, Height = gh, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private void Unload(int i)
    {
        if (_fonts[i] is not { } f) return;
        // The glyphs' block (both sets), the rectangles and the texture.
        Raylib_cs.Raylib.UnloadFont(f);
        _fonts[i] = null;
        _outlines[i] = default;
    }

    /// <summary>Size of one line of text at <paramref name="size"/> canvas pixels.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, float scale)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        var font = Pick(size * scale, out float sf);
        fixed (byte* p = Encode(text)) return Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, size, size * sf);
    }

    /// <summary>Draws the outline of one line of text that <see cref="Draw"/> puts at <paramref name="position"/>.</summary>
    public unsafe void DrawOutline(ReadOnlySpan<char> text, Vector2 position, float size, float scale, Color color)
    {
        if (text.IsEmpty) return;
        var font = Pick(size * scale, out float sf);
        if (_path is null)
        {
            // The built-in font has no grown glyphs: the text eight times around itself.
            float o = MathF.Max(1, size / 14);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Draw(text, position + new Vector2(dx * o, dy * o), size, scale, color);
            return;
        }
        fixed (byte* p = Encode(text)) Raylib_cs.Raylib.DrawTextEx(_outlines[Index(size * scale)], (sbyte*)p, position, size, size * sf, color);
    }

    /// <summary>Draws one line with its top left at <paramref name="position"/>.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 position, float size, float scale, Color color)
    {
        if (text.IsEmpty) return;
        var font = Pick(size * scale, out float sf);
        fixed (byte* p = Encode(text)) Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, position, size, size * sf, color);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++) Unload(i);
    }
}
