/*
 * Turns the UI's draw list into Raylib calls. Draw first stores the frame's letterbox, log and
 * input mode in fields that the other methods read, so those methods make sense only while it
 * runs. It then sends the active widgets to the code for their type, later entries painting over
 * earlier ones, and ends with the selection ring and the toast. Positions are in canvas units;
 * only scissor rectangles are converted to window coordinates here. Text goes through TextFitter
 * and FontSet, sprites through TextureCache, and DrawField also reports back to the field where
 * its characters landed.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Draws the UI's draw list on the canvas in its order, clipping the children of scroll
/// views, then the current toast.
/// </summary>
internal sealed class UiDrawer
{
    private const int Segments = 6;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Lives as long as the drawer: a new fitter per frame would lose the layouts and the memory of
    /// overflows already warned about.
    /// </summary>
    private readonly TextFitter _fitter;
    /// <summary>
    /// Set at the start of Draw; DrawLabel relies on it, so it must not run before the first Draw.
    /// </summary>
    private Logging.Log? _log;
    private Letterbox _box;
    /// <summary>
    /// The widget clip now in force in Raylib, null for none. Change it through SetClip, or Draw
    /// will skip a scissor change it needs.
    /// </summary>
    private UiRect? _clip;
    private bool _canvasScissor;
    private bool _usingPad;

    /// <summary>Where the last frame drew its toast on the canvas, if it drew one.</summary>
    public UiRect? ToastRect { get; private set; }

    /// <summary>When set, where each widget's words were drawn in the last frame (for tests; off in play).</summary>
    public Dictionary<UiElement, UiRect>? TextRects { get; set; }

    public UiDrawer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _fitter = new TextFitter(fonts);
    }

    /// <summary>Draws every shown widget, then the toast. <paramref name="canvasScissor"/>: the canvas is already scissored (letterbox bars).</summary>
    public void Draw(GameEngine engine, Letterbox box, bool canvasScissor)
    {
        _box = box;
        _canvasScissor = canvasScissor;
        // The frame starts with no widget clip in force, which is how the previous Draw left it.
        _clip = null;
        _usingPad = engine.Input.UsingPad;
        _log = engine.Log;
        TextRects?.Clear();
        var list = engine.Ui.DrawList;
        float now = (float)engine.Time.UnscaledTime;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsActiveAndEnabled) continue;
            // Neighbours in the list with equal clips share one scissor; only a change costs a
            // call.
            if (e.Clip != _clip) SetClip(e.Clip);
            if (e.Clip is { } c && (c.Width <= 0 || c.Height <= 0)) continue;
            switch (e)
            {
                case Panel p: DrawPanel(p); break;
                case UiImage img: DrawImage(img); break;
                // A label hands over its characters and change count with a null string, so the
                // fitter can spot an unchanged label without a string being built.
                case Label l: DrawLabel(l, l.Chars, null, l.TextChanges, l.ScreenRect, l.FontSize, l.Color, l.Align, l.Outline, l.Wrap); break;
                case Button b: DrawButton(b); break;
                case TextField f: DrawField(f, engine.Ui.Focused == f, now); break;
                case Slider s: DrawSlider(s); break;
                case Scrollbar sb: DrawScrollbar(sb); break;
                case ScrollView sv: if (sv.Color.A > 0) Rl.DrawRectangleRec(R(sv.ScreenRect), sv.Color.ToRaylib()); break;
            }
        }
        // Comes after the whole list so that no widget covers the ring. It may switch the clip,
        // hence the check that follows.
        if (engine.Ui.Selected is { IsActiveAndEnabled: true } selected) DrawSelection(selected);
        // Lifts the last clip, so that the toast is not cut and the next frame starts unclipped.
        if (_clip is not null) SetClip(null);
        DrawToast(engine.Toasts);
    }

    /// <summary>
    /// Scissors do not nest: each BeginScissorMode replaces the one before. Going back to null must
    /// therefore restore the canvas's own scissor if there was one, as ending scissoring would let
    /// later drawing spill onto the letterbox bars.
    /// </summary>
    private void SetClip(UiRect? clip)
    {
        _clip = clip;
        if (clip is { } c)
        {
            // Cut to the canvas first, so that a clip reaching past its edge does not open up the
            // bars.
            var (x, y, w, h) = _box.ToWindow(c.Intersect(new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight)));
            Rl.BeginScissorMode(x, y, w, h);
        }
        else if (_canvasScissor)
        {
            var (x, y, w, h) = _box.ToWindow(new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight));
            Rl.BeginScissorMode(x, y, w, h);
        }
        else Rl.EndScissorMode();
    }

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Raylib takes roundness as a share from 0 to 1 of half the shorter side, so the radius is
    /// converted: 10 on a 100 by 40 box gives 2 * 10 / 40 = 0.5. Larger radii stop at 1, and a box
    /// without area is left out before the division.
    /// </summary>
    private static void Rounded(UiRect r, float radius, Color color)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        if (radius <= 0) { Rl.DrawRectangleRec(R(r), color); return; }
        Rl.DrawRectangleRounded(R(r), MathF.Min(1, 2 * radius / m), Segments, color);
    }

    /// <summary>
    /// The cache may upload or refresh the texture at this point. The sprite is stretched to the
    /// rectangle, so callers that want its proportions kept pass the result of Fit.
    /// </summary>
    private void DrawSprite(Sprite s, UiRect r, Color tint)
    {
        var src = WorldDrawer.SourceRect(s, false, false);
        Rl.DrawTexturePro(_textures.Get(s.Texture), src, R(r), Vector2.Zero, 0, tint);
    }

    /// <summary>The largest rectangle of the sprite's proportions centred in <paramref name="r"/>.</summary>
    private static UiRect Fit(Sprite s, UiRect r)
    {
        // The tighter side decides: a 64 by 32 sprite in a 100 by 100 box has ratios 1.56 and
        // 3.13, so it becomes 100 by 50.
        float k = MathF.Min(r.Width / s.Rect.Width, r.Height / s.Rect.Height);
        return UiRect.Centered(r.Center.X, r.Center.Y, s.Rect.Width * k, s.Rect.Height * k);
    }

    /// <summary>
    /// A background sprite replaces the plain fill and ignores the corner radius; the colour then
    /// tints it. The border is independent of both.
    /// </summary>
    private void DrawPanel(Panel p)
    {
        var r = p.ScreenRect;
        if (p.Background is { } bg) DrawSprite(bg, r, p.Color.ToRaylib());
        else if (p.Color.A > 0) Rounded(r, p.CornerRadius, p.Color.ToRaylib());
        if (p.Border is { } border)
        {
            float m = MathF.Min(r.Width, r.Height);
            if (m > 0) Rl.DrawRectangleRoundedLinesEx(R(r), MathF.Min(1, 2 * p.CornerRadius / m), Segments, 2, border.ToRaylib());
        }
    }

    private void DrawImage(UiImage img)
    {
        if (img.Sprite is { } s) DrawSprite(s, img.PreserveAspect ? Fit(s, img.ScreenRect) : img.ScreenRect, img.Color.ToRaylib());
        else if (img.Color.A > 0) Rl.DrawRectangleRec(R(img.ScreenRect), img.Color.ToRaylib());
    }

    /// <summary>
    /// The owner's text fitted into the rectangle (lines split at '\n' and wrapped or shrunk as
    /// needed), centred vertically, aligned horizontally.
    /// </summary>
    private void DrawLabel(UiElement owner, ReadOnlySpan<char> text, string? textString, int version, UiRect r, float size, Rgba color, TextAlign align,
        bool outline, bool wrap = false)
    {
        // Leaving here also means that an empty or fully transparent text gets no entry in
        // TextRects.
        if (text.IsEmpty || color.A == 0) return;
        var fit = _fitter.Fit(owner, text, textString, version, r, size, _box.Scale, _log!, wrap);
        size = fit.Size;
        float lineHeight = size * TextFitter.LineSpacing;
        int lines = fit.Whole ? 1 : fit.Lines.Length;
        // Centres the block of lines, then moves down half the spare line spacing so that the text
        // itself is centred. Two lines of size 20 in a height of 100: (100 - 48) / 2 + 2 = 28,
        // with 28 left below the last line too.
        float y = r.Y + (r.Height - lines * lineHeight) / 2 + (lineHeight - size) / 2;
        var col = color.ToRaylib();
        var dark = new Color((byte)0, (byte)0, (byte)0, color.A);
        for (int n = 0; n < lines; n++)
        {
            // A whole text comes from the caller's span, because the fitter leaves Lines untouched
            // then and it may hold an older layout.
            var line = fit.Whole ? text : fit.Lines[n].AsSpan();
            float w = fit.Whole ? fit.WholeWidth : fit.Widths[n];
            float x = align switch
            {
                TextAlign.Center => r.X + (r.Width - w) / 2,
                TextAlign.Right => r.Right - w,
                _ => r.X,
            };
            // Only the drawn position is rounded; y itself stays exact, so rounding does not add
            // up from line to line.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (TextRects is { } rects)
            {
                var drawn = new UiRect(pos.X, pos.Y, w, size);
                // Only the part left visible by the clip is recorded, joined over all lines into
                // one box.
                if (_clip is { } clip) drawn = drawn.Intersect(clip);
                rects[owner] = rects.TryGetValue(owner, out var before) ? Union(before, drawn) : drawn;
            }
            if (outline) _fonts.DrawOutline(line, pos, size, _box.Scale, dark);
            _fonts.Draw(line, pos, size, _box.Scale, col);
            y += lineHeight;
        }
    }

    private static UiRect Union(UiRect a, UiRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Room kept between a button's edges and its text.</summary>
    private const float TextPad = 8;

    private void DrawButton(Button b)
    {
        var r = b.ScreenRect;
        var c = b.Color;
        // Disabled wins over held, and held over hovered. A disabled button goes 60% of the way to
        // grey and keeps 60% of its alpha: 255 becomes 153.
        if (!b.Interactable) c = c.Lerp(new Rgba(110, 110, 110, c.A), 0.6f).WithAlpha((byte)(c.A * 0.6f));
        else if (b.IsHeld) c = c.Lerp(new Rgba(0, 0, 0, c.A), 0.25f);
        else if (b.IsHovered) c = c.Lerp(new Rgba(255, 255, 255, c.A), 0.18f);
        float radius = MathF.Min(14, r.Height / 4);
        if (c.A > 0) Rounded(r, radius, c.ToRaylib());

        var textColor = b.Interactable ? b.TextColor : b.TextColor.WithAlpha((byte)(b.TextColor.A * 0.6f));
        if (b.Icon is { } icon)
        {
            if (string.IsNullOrEmpty(b.Text))
            {
                var area = UiRect.Centered(r.Center.X, r.Center.Y, r.Width * 0.7f, r.Height * 0.7f);
                DrawSprite(icon, Fit(icon, area), Color.White);
            }
            else if (r.Height >= r.Width * 0.6f)
            {
                // A tall button: the icon above, its text below at full width.
                float textHeight = MathF.Min(r.Height * 0.3f, b.FontSize * 1.3f);
                // The icon's area ends just where the text's begins: in a 100 by 100 button with
                // font size 20 the text is 26 high, so the icon gets 8 to 70 and the text 70 to
                // 96.
                var area = new UiRect(r.X + TextPad, r.Y + 8, r.Width - 2 * TextPad, r.Height - textHeight - 12);
                DrawSprite(icon, Fit(icon, area), Color.White);
                var textArea = new UiRect(r.X + TextPad, r.Bottom - textHeight - 4, r.Width - 2 * TextPad, textHeight);
                DrawLabel(b, b.Text, b.Text, -1, textArea, b.FontSize, textColor, TextAlign.Center, false);
            }
            else
            {
                // The icon sits at the left and the text takes what remains: a button 200 by 50
                // has an icon area from 10 to 42.5 and text from 46.5 to 192.
                float side = r.Height * 0.65f;
                var area = new UiRect(r.X + r.Height * 0.2f, r.Y + (r.Height - side) / 2, side, side);
                DrawSprite(icon, Fit(icon, area), Color.White);
                var textArea = new UiRect(area.Right + 4, r.Y + 2, r.Right - area.Right - 4 - TextPad, r.Height - 4);
                DrawLabel(b, b.Text, b.Text, -1, textArea, b.FontSize, textColor, TextAlign.Center, false);
            }
        }
        else DrawLabel(b, b.Text, b.Text, -1, new UiRect(r.X + TextPad, r.Y + 2, r.Width - 2 * TextPad, r.Height - 4), b.FontSize, textColor, TextAlign.Center, false);

        var shown = b.ShowKeyHint ? KeyHints.Shown(b.Keys, _usingPad) : Key.None;
        if (shown != Key.None)
        {
            string hint = KeyHints.For(shown);
            float size = MathF.Max(12, MathF.Min(16, r.Height * 0.3f));
            var m = _fonts.Measure(hint, size, _box.Scale);
            // On the top edge, half outside: clear of the button's own text and icon.
            var tag = new UiRect(r.Right - m.X - 12, r.Y - (size + 4) / 2, m.X + 8, size + 4);
            // The tag is 8 wider and 4 taller than the hint, so the offsets of 4 and 2 below
            // centre it.
            Rounded(tag, 4, new Color(0, 0, 0, 110));
            _fonts.Draw(hint, new Vector2(MathF.Round(tag.X + 4), MathF.Round(tag.Y + 2)), size, _box.Scale, new Color(255, 255, 255, 220));
        }
    }

    /// <summary>A ring round the control the arrow keys or the pad have selected, over everything but the toast.</summary>
    private void DrawSelection(UiElement e)
    {
        // The ring takes its control's clip, so a scroll view cuts it too; otherwise it would
        // inherit that of the last widget drawn.
        if (e.Clip != _clip) SetClip(e.Clip);
        var r = e.ScreenRect;
        const float gap = 4;
        var ring = new UiRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        float m = MathF.Min(ring.Width, ring.Height);
        if (m <= 0) return;
        // A share for Raylib, not a length: the corner is a quarter of the ring's height, at most
        // 16, so a wide ring 48 high gives 2 * 12 / 48 = 0.5.
        float radius = MathF.Min(1, 2 * MathF.Min(16, ring.Height / 4) / m);
        Rl.DrawRectangleRoundedLinesEx(R(ring), radius, Segments, 4, new Color(255, 224, 96, 255));
    }

    /// <summary>
    /// Shows the stretch of text between two indices, chosen to fit the width and keep the caret in
    /// view. Caret and selection count from the start of the text and are applied to Shown, so
    /// positions in both must agree.
    /// </summary>
    private void DrawField(TextField f, bool focused, float now)
    {
        var r = f.ScreenRect;
        Rounded(r, MathF.Min(8, r.Height / 4), f.Color.ToRaylib());
        // 16 is twice a corner of 8, the fill's own radius from a height of 32 up; the inner Max
        // prevents a division by zero.
        if (focused) Rl.DrawRectangleRoundedLinesEx(R(r), MathF.Min(1, 16 / MathF.Max(1, MathF.Min(r.Width, r.Height))), Segments, 2, new Color(90, 170, 255, 255));
        const float pad = 12;
        float avail = r.Width - 2 * pad;
        float y = MathF.Round(r.Y + (r.Height - f.FontSize) / 2);
        if (f.Text.Length == 0)
        {
            _fonts.Draw(f.Placeholder, new Vector2(r.X + pad, y), f.FontSize, _box.Scale, f.TextColor.Faded(0.45f));
            // An empty field still reports one edge, the place where its text would start.
            f.SetDrawn(0, [r.X + pad]);
            if (focused && now % 1f < 0.6f) Rl.DrawRectangleRec(new Rectangle(r.X + pad + 1, y, 2, f.FontSize), f.TextColor.ToRaylib());
            return;
        }
        string shown = f.Shown;
        // Too long to fit: scroll just enough that the caret stays in view.
        int from = Math.Min(f.DrawnFrom, f.Caret);
        while (from < f.Caret && Width(shown.AsSpan(from, f.Caret - from), f) > avail) from++;
        // With characters 10 wide, room for 100 and the caret at 15 of 20, the start moves from 0
        // to 5 and the end to 15. If the text then shrinks to 8, the start goes back to 0.
        int to = from;
        while (to < shown.Length && Width(shown.AsSpan(from, to + 1 - from), f) <= avail) to++;
        // Room left at the end: show more of the start.
        while (from > 0 && Width(shown.AsSpan(from - 1, to - from + 1), f) <= avail) from--;

        // One edge per caret position, so a stretch of n characters has n + 1, the first being the
        // left start. The cap bounds the stack space; Edge sends positions past it to the last
        // edge.
        Span<float> edges = stackalloc float[Math.Min(to - from + 1, 512)];
        for (int i = 0; i < edges.Length; i++) edges[i] = r.X + pad + (i == 0 ? 0 : Width(shown.AsSpan(from, i), f));
        f.SetDrawn(from, edges);

        var (selStart, selLength) = f.Selection;
        if (focused && selLength > 0)
        {
            // Indices become relative to the visible stretch, and Edge clamps those scrolled out.
            // With the stretch starting at 5, a selection of 6 from 2 gives -3 and 3, so the first
            // three visible characters are marked. One wholly out of view gets equal ends and is
            // not drawn.
            float x0 = Edge(edges, selStart - from, r.X + pad), x1 = Edge(edges, selStart + selLength - from, r.X + pad);
            if (x1 > x0) Rl.DrawRectangleRec(new Rectangle(x0, y - 2, x1 - x0, f.FontSize + 4), new Color(120, 180, 255, 160));
        }
        _fonts.Draw(shown.AsSpan(from, to - from), new Vector2(r.X + pad, y), f.FontSize, _box.Scale, f.TextColor.ToRaylib());
        if (focused && now % 1f < 0.6f)
        {
            float x = Edge(edges, f.Caret - from, r.X + pad);
            Rl.DrawRectangleRec(new Rectangle(x, y, 2, f.FontSize), f.TextColor.ToRaylib());
        }
    }

    /// <summary>
    /// Uses the same size and scale as the drawing, or the caret would drift from the letters.
    /// </summary>
    private float Width(ReadOnlySpan<char> text, TextField f) => _fonts.Measure(text, f.FontSize, _box.Scale).X;

    private static float Edge(ReadOnlySpan<float> edges, int i, float start) =>
        edges.Length == 0 ? start : edges[Math.Clamp(i, 0, edges.Length - 1)];

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float track = MathF.Max(4, MathF.Min(10, r.Height / 3));
        var bar = new UiRect(r.X, r.Center.Y - track / 2, r.Width, track);
        Rounded(bar, track / 2, s.Color.ToRaylib());
        float t = Math.Clamp(s.Normalized, 0, 1);
        // A fill narrower than the track is still valid, because Rounded limits the corners by the
        // shorter side.
        if (t > 0) Rounded(bar with { Width = r.Width * t }, track / 2, s.FillColor.ToRaylib());
        float radius = Math.Clamp(r.Height / 2, 6, 14);
        var c = s.Interactable ? s.HandleColor : s.HandleColor.WithAlpha((byte)(s.HandleColor.A / 2));
        // The centre runs the full width, so at either end half the handle lies outside the
        // slider's rectangle.
        Rl.DrawCircleV(new Vector2(r.X + r.Width * t, r.Center.Y), radius, c.ToRaylib());
    }

    private static void DrawScrollbar(Scrollbar sb)
    {
        var r = sb.ScreenRect;
        float radius = r.Width / 2;
        Rounded(r, radius, sb.Color.ToRaylib());
        float hh = r.Height * Math.Clamp(sb.HandleSize, 0, 1);
        // Value 1 is the top and 0 the bottom. In a bar 200 high, a handle size of 0.25 gives 50,
        // and value 0.5 puts it 75 down.
        float y = r.Y + (1 - Math.Clamp(sb.Value, 0, 1)) * (r.Height - hh);
        Rounded(new UiRect(r.X, y, r.Width, hh), radius, sb.HandleColor.ToRaylib());
    }

    private void DrawToast(Toasts toasts)
    {
        // Cleared first, so that a frame without a toast does not keep the last one's place.
        ToastRect = null;
        if (toasts.Current is not { } t) return;
        const float size = 26, padX = 28, padY = 14, margin = 48;
        // Fade out over the last quarter second.
        float alpha = Math.Clamp(toasts.Remaining / 0.25f, 0, 1);
        float fitted = _fitter.ShrinkToWidth(t.Text, UiSystem.CanvasWidth - 80 - 2 * padX, size, _box.Scale);
        var m = _fonts.Measure(t.Text, fitted, _box.Scale);
        // The height follows the nominal size, 26 + 28 = 54, even when the text was shrunk; the
        // text's own offset below makes up the difference.
        float w = MathF.Min(UiSystem.CanvasWidth - 80, m.X + 2 * padX), h = size + 2 * padY;
        float y = t.Position == ToastPosition.Top ? margin : toasts.BottomEdge - h;
        var box = new UiRect((UiSystem.CanvasWidth - w) / 2, y, w, h);
        ToastRect = box;
        Rounded(box, h / 2, new Color((byte)20, (byte)20, (byte)28, (byte)(220 * alpha)));
        _fonts.Draw(t.Text, new Vector2(MathF.Round(box.X + (w - m.X) / 2), MathF.Round(box.Y + padY + (size - fitted) / 2)), fitted, _box.Scale,
            new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }
}
