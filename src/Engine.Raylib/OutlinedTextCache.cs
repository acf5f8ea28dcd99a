using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Outlined labels drawn once into a texture of their own whenever their text, size, colour
/// or the window's scale changes, and drawn from it in one quad every other frame: an outline
/// is the text nine times over. The texture holds premultiplied colour, so the label's alpha
/// applies as a tint and a fade needs no new drawing.
/// </summary>
internal sealed class OutlinedTextCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private sealed class Entry
    {
        public char[] Chars = [];
        public int Length, Changes = -1, Lines, Glyphs = -1;
        public float Size, Scale, Width, Height;
        public Rgba Color;
        public TextAlign Align;
        public RenderTexture2D Target;
        public int PixelWidth, PixelHeight;
        public long Seen;
    }

    private readonly FontSet _fonts;
    private readonly Dictionary<Label, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _gone = new();
    private long _pass;

    public OutlinedTextCache(FontSet fonts) => _fonts = fonts;

    /// <summary>Brings every shown outlined label's texture up to date; call outside the frame's drawing.</summary>
    public void Prepare(GameEngine engine, Letterbox box)
    {
        _pass++;
        var list = engine.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Label { Outline: true, Wrap: false } l || !l.IsActiveAndEnabled || l.Chars.IsEmpty || l.Color.A == 0) continue;
            if (!_entries.TryGetValue(l, out var e)) _entries.Add(l, e = new Entry());
            e.Seen = _pass;
            var opaque = l.Color.WithAlpha(255);
            bool sameText = e.Changes == l.TextChanges || l.Chars.SequenceEqual(e.Chars.AsSpan(0, e.Length));
            e.Changes = l.TextChanges;
            if (sameText && e.Glyphs == _fonts.Generation && e.Size == l.FontSize && e.Scale == box.Scale && e.Color == opaque && e.Align == l.Align) continue;
            Render(e, l.Chars, l.FontSize, box.Scale, opaque, l.Align);
        }
        // Labels no longer drawn give their textures back.
        foreach (var (label, e) in _entries)
            if (e.Seen != _pass) _gone.Add(label);
        foreach (var label in _gone)
        {
            if (_entries.Remove(label, out var e) && e.PixelWidth > 0) Rl.UnloadRenderTexture(e.Target);
        }
        _gone.Clear();
    }

    /// <summary>Draws a label prepared this pass from its texture; false when it has none.</summary>
    public bool TryDraw(Label l, Letterbox box)
    {
        if (!_entries.TryGetValue(l, out var e) || e.Seen != _pass || e.PixelWidth == 0) return false;
        var r = l.ScreenRect;
        float lines = e.Lines;
        float x = l.Align switch
        {
            TextAlign.Center => r.X + (r.Width - e.Width) / 2,
            TextAlign.Right => r.Right - e.Width,
            _ => r.X,
        } - Margin(e.Size);
        float y = r.Y + (r.Height - lines * e.Size * 1.2f) / 2 - Margin(e.Size);
        // On whole window pixels, so the texture maps one to one.
        x = (MathF.Round(box.OffsetX + x * box.Scale) - box.OffsetX) / box.Scale;
        y = (MathF.Round(box.OffsetY + y * box.Scale) - box.OffsetY) / box.Scale;
        var tex = e.Target.Texture;
        // Render textures are stored bottom up: the drawn block is the last rows, flipped.
        var src = new Rectangle(0, tex.Height - e.PixelHeight, e.PixelWidth, -e.PixelHeight);
        var dst = new Rectangle(x, y, e.PixelWidth / box.Scale, e.PixelHeight / box.Scale);
        byte a = l.Color.A;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rl.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, new Color(a, a, a, a));
        Rl.EndBlendMode();
        return true;
    }

    private static float Margin(float size) => MathF.Max(1, size / 14) + 1;

    private static int Lines(ReadOnlySpan<char> text)
    {
        int n = 1;
        foreach (char ch in text) if (ch == '\n') n++;
        return n;
    }

    private void Render(Entry e, ReadOnlySpan<char> text, float size, float scale, Rgba color, TextAlign align)
    {
        float lineHeight = size * 1.2f, margin = Margin(size), o = MathF.Max(1, size / 14);
        float widest = 0;
        for (int start = 0; start <= text.Length;)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            widest = MathF.Max(widest, _fonts.Measure(text.Slice(start, end - start), size, scale).X);
            start = end + 1;
        }
        if (e.Chars.Length < text.Length) e.Chars = new char[Math.Max(text.Length, 32)];
        text.CopyTo(e.Chars);
        e.Length = text.Length;
        e.Lines = Lines(text);
        e.Glyphs = _fonts.Generation;
        e.Size = size;
        e.Scale = scale;
        e.Color = color;
        e.Align = align;
        e.Width = widest;
        e.Height = e.Lines * lineHeight;
        int pw = (int)MathF.Ceiling((widest + 2 * margin) * scale), ph = (int)MathF.Ceiling((e.Height + 2 * margin) * scale);
        if (e.PixelWidth == 0 || e.Target.Texture.Width < pw || e.Target.Texture.Height < ph)
        {
            if (e.PixelWidth > 0) Rl.UnloadRenderTexture(e.Target);
            // Some room to grow, so a number that gains a digit keeps its texture.
            e.Target = Rl.LoadRenderTexture((pw + 63) & ~31, (ph + 15) & ~7);
        }
        e.PixelWidth = pw;
        e.PixelHeight = ph;

        Rl.BeginTextureMode(e.Target);
        Rl.ClearBackground(new Color(0, 0, 0, 0));
        Rl.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, scale));
        // Colour blended as usual, alpha accumulated: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        var dark = new Color((byte)0, (byte)0, (byte)0, (byte)255);
        var fill = color.ToRaylib();
        float y = margin + (lineHeight - size) / 2;
        for (int start = 0; start <= text.Length;)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var line = text.Slice(start, end - start);
            float w = _fonts.Measure(line, size, scale).X;
            float x = margin + align switch
            {
                TextAlign.Center => (widest - w) / 2,
                TextAlign.Right => widest - w,
                _ => 0,
            };
            var pos = new Vector2(x, y);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) _fonts.Draw(line, pos + new Vector2(dx * o, dy * o), size, scale, dark);
            _fonts.Draw(line, pos, size, scale, fill);
            y += lineHeight;
            start = end + 1;
        }
        Rl.EndBlendMode();
        Rl.EndMode2D();
        Rl.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.PixelWidth > 0) Rl.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
