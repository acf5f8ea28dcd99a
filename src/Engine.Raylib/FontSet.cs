using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Flipside.Engine.Raylib;

/// <summary>
/// A TTF font found on the machine, rasterised at a few sizes on first use (bilinear, so
/// scaled text stays smooth), or Raylib's built-in font when none is found. Text goes to
/// Raylib as UTF-8 through one reused buffer, so drawing allocates nothing. Until
/// <see cref="CompleteGlyphs"/> is called only ASCII is rasterised: the first frame waits for
/// a fifth of the work, and the rest follows once it is on screen.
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

    private readonly string? _path;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    // Per size, the same glyphs grown by the outline's width, in the same texture: an outline
    // is one pass of these under the text rather than the text eight times over.
    private readonly Font[] _outlines = new Font[Sizes.Length];
    private byte[]? _file;
    private readonly int[] _codepoints = BuildCodepoints();
    private readonly int[] _ascii = Enumerable.Range(32, 127 - 32).ToArray();
    private readonly bool[] _partial = new bool[Sizes.Length];
    private bool _complete;
    private byte[] _utf8 = new byte[256];

    public FontSet()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) { _path = c; break; }
    }

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? Path => _path;

    /// <summary>From now on every size has all its glyphs; the sizes made with ASCII alone are made again.</summary>
    public void CompleteGlyphs()
    {
        if (_complete) return;
        _complete = true;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (!_partial[i] || _fonts[i] is null) continue;
            Unload(i);
            _partial[i] = false;
            Load(i);
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Password dots, ellipsis, dashes, quotes, arrows and the multiplication sign.
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7 });
        return list.ToArray();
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
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return _fonts[i] ?? Load(i);
    }

    private unsafe Font Load(int i)
    {
        var codepoints = _complete ? _codepoints : _ascii;
        int n = codepoints.Length, size = Sizes[i];
        // The outline of text drawn at s canvas pixels is s/14 wide: at this raster size, r pixels.
        int r = Math.Max(1, (int)MathF.Round(size / 14f));
        _file ??= File.ReadAllBytes(_path!);
        GlyphInfo* loaded;
        fixed (byte* data = _file)
        fixed (int* cps = codepoints)
            loaded = Raylib_cs.Raylib.LoadFontData(data, _file.Length, size, cps, n, FontType.Default);
        if (loaded == null) throw new InvalidDataException($"Could not read the font {_path}");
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
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = 4, Texture = texture, Recs = recs, Glyphs = all };
        _fonts[i] = font;
        _outlines[i] = font with { Recs = recs + n, Glyphs = all + n };
        _partial[i] = !_complete;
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

    private unsafe void Unload(int i)
    {
        if (_fonts[i] is not { } f) return;
        // The grown glyphs' pictures; UnloadFont frees the text's and both blocks.
        for (int k = 0; k < f.GlyphCount; k++) Raylib_cs.Raylib.UnloadImage(_outlines[i].Glyphs[k].Image);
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
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < size * scale) i++;
        fixed (byte* p = Encode(text)) Raylib_cs.Raylib.DrawTextEx(_outlines[i], (sbyte*)p, position, size, size * sf, color);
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
