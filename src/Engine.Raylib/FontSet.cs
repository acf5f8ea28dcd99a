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

    /// <summary>Counts the times glyphs were added, so what was drawn with fewer can be drawn again.</summary>
    public int Generation { get; private set; }

    /// <summary>From now on every size has all its glyphs; the sizes made with ASCII alone are made again.</summary>
    public void CompleteGlyphs()
    {
        if (_complete) return;
        _complete = true;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (!_partial[i] || _fonts[i] is not { } f) continue;
            Raylib_cs.Raylib.UnloadFont(f);
            _fonts[i] = null;
            _partial[i] = false;
            Load(i);
        }
        Generation++;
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

    private Font Load(int i)
    {
        var glyphs = _complete ? _codepoints : _ascii;
        var font = Raylib_cs.Raylib.LoadFontEx(_path!, Sizes[i], glyphs, glyphs.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        _partial[i] = !_complete;
        return font;
    }

    /// <summary>Size of one line of text at <paramref name="size"/> canvas pixels.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size, float scale)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        var font = Pick(size * scale, out float sf);
        fixed (byte* p = Encode(text)) return Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, size, size * sf);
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
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f) Raylib_cs.Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
