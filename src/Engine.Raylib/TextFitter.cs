using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Fits a control's text into its rectangle: at its own size when it fits, else a little
/// smaller on one line, else wrapped at spaces, else as small as it may get. A text that fits
/// no way is logged once as a warning ("UI: text overflows CONTROL") and drawn at the smallest
/// size. Layouts are kept per control until its text, size or rectangle changes, so a steady
/// screen measures and allocates nothing.
/// </summary>
internal sealed class TextFitter
{
    /// <summary>Lines are this many sizes apart.</summary>
    public const float LineSpacing = 1.2f;

    // Shrinking below this share of the size on one line reads worse than wrapping.
    private const float OneLineFloor = 0.75f;
    private const float MinShare = 0.35f, MinPixels = 10;
    private const float Step = 0.92f;

    // Widths are measured once at the control's size and scaled, with this much to spare
    // for the rasterised size's own rounding.
    private const float Spare = 1.02f;

    private readonly FontSet _fonts;
    private readonly Dictionary<UiElement, Fitted> _cache = new();
    private int _missesSincePrune;

    public TextFitter(FontSet fonts) => _fonts = fonts;

    /// <summary>A text laid out in an area: the size to draw at, its lines and their widths.</summary>
    public sealed class Fitted
    {
        internal string? Text;
        internal int Version;
        internal float Width, Height, BaseSize, Scale;
        internal bool Warned, Wrap;
        public float Size;
        public bool Fits;

        /// <summary>The text fits as it is, on one line at its own size: draw it whole (no lines were made).</summary>
        public bool Whole;
        public float WholeWidth;
        public string[] Lines = [];
        public float[] Widths = [];
    }

    /// <summary>
    /// The layout of <paramref name="text"/> for <paramref name="owner"/> in <paramref name="area"/>;
    /// <paramref name="wrap"/>: break lines between words before making the text any smaller
    /// (texts of players and settings, whose length is not known).
    /// </summary>
    /// <remarks>
    /// A label passes its text's change count as <paramref name="version"/> and no string (a
    /// number shown every frame makes no garbage); anything else passes its string and −1.
    /// </remarks>
    public Fitted Fit(UiElement owner, ReadOnlySpan<char> text, string? textString, int version, UiRect area, float size, float scale, Log log, bool wrap = false)
    {
        if (_cache.TryGetValue(owner, out var f) && f.Version == version && (version >= 0 || ReferenceEquals(f.Text, textString) || f.Text == textString)
            && f.Width == area.Width && f.Height == area.Height && f.BaseSize == size && f.Scale == scale && f.Wrap == wrap)
            return f;
        if (f is null)
        {
            f = new Fitted();
            _cache[owner] = f;
            if (++_missesSincePrune > 256) Prune();
        }
        (f.Text, f.Version, f.Width, f.Height, f.BaseSize, f.Scale, f.Wrap) = (textString, version, area.Width, area.Height, size, scale, wrap);
        f.Whole = false;
        float whole = text.Contains('\n') ? float.MaxValue : _fonts.Measure(text, size, scale).X;
        if (whole <= area.Width && size <= area.Height + 0.5f)
        {
            // The usual case: it fits as it stands.
            (f.Whole, f.WholeWidth, f.Size, f.Fits, f.Warned) = (true, whole, size, true, false);
            return f;
        }
        Layout(f, textString ?? text.ToString(), area.Width, area.Height, size, scale, wrap);
        if (f.Fits) f.Warned = false;
        else if (!f.Warned)
        {
            f.Warned = true;
            log.Warning($"UI: text overflows {PathOf(owner.GameObject)}");
        }
        return f;
    }

    /// <summary>Lays out text that belongs to no control (a toast): shrunk to fit, never wrapped.</summary>
    public float ShrinkToWidth(string text, float width, float size, float scale)
    {
        float w = _fonts.Measure(text, size, scale).X * Spare;
        return w <= width ? size : MathF.Max(size * MinShare, size * width / w);
    }

    private void Layout(Fitted f, string text, float w, float h, float size, float scale, bool wrap)
    {
        var paragraphs = text.Split('\n');
        float widest = 0;
        foreach (var p in paragraphs) widest = MathF.Max(widest, _fonts.Measure(p, size, scale).X * Spare);
        float min = MathF.Max(MinPixels, size * MinShare);

        // One line each: the largest size at which the widest line and the lines' height fit.
        float oneLine = MathF.Min(size, MathF.Min(widest > 0 ? size * w / widest : size, h / HeightShare(paragraphs.Length)));
        if (oneLine >= size * (wrap ? 1 : OneLineFloor) || (oneLine >= min && !HasSpace(text)))
        {
            Set(f, paragraphs, oneLine, w, size, scale, fits: true);
            return;
        }
        for (float s = size; s >= min; s *= Step)
        {
            var lines = Wrap(paragraphs, w, s, size, scale);
            if (lines is not null && HeightShare(lines.Count) * s <= h + 0.5f)
            {
                Set(f, lines.ToArray(), s, w, size, scale, fits: true);
                return;
            }
        }
        if (oneLine >= min) Set(f, paragraphs, oneLine, w, size, scale, fits: true);
        else Set(f, paragraphs, min, w, size, scale, fits: false);
    }

    /// <summary>Height of <paramref name="lines"/> lines, in sizes: the last one needs only its own.</summary>
    private static float HeightShare(int lines) => LineSpacing * lines - (LineSpacing - 1);

    private static bool HasSpace(string text) => text.Contains(' ');

    /// <summary>
    /// Keeps the layout, measured at the size it is drawn at (whose rasterised font may run a
    /// little wider than the estimate): a little smaller again while a line is still too wide.
    /// </summary>
    private void Set(Fitted f, string[] lines, float s, float w, float size, float scale, bool fits)
    {
        float min = MathF.Max(MinPixels, size * MinShare);
        var widths = new float[lines.Length];
        while (true)
        {
            float widest = 0;
            for (int i = 0; i < lines.Length; i++) widest = MathF.Max(widest, widths[i] = _fonts.Measure(lines[i], s, scale).X);
            if (widest <= w + 0.5f || !fits) break;
            if (s * Step < min) { fits = false; break; }
            s *= Step;
        }
        f.Size = s;
        f.Fits = fits;
        f.Lines = lines;
        f.Widths = widths;
    }

    /// <summary>Greedy wrapping at spaces; null when a single word is wider than the line.</summary>
    private List<string>? Wrap(string[] paragraphs, float w, float s, float size, float scale)
    {
        var lines = new List<string>();
        float k = s / size * Spare;
        foreach (var p in paragraphs)
        {
            var words = p.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (_fonts.Measure(tried, size, scale).X * k <= w) { line = tried; continue; }
                if (line.Length == 0 || _fonts.Measure(word, size, scale).X * k > w) return null;
                lines.Add(line);
                line = word;
            }
            lines.Add(line);
        }
        return lines;
    }

    private void Prune()
    {
        _missesSincePrune = 0;
        var dead = _cache.Keys.Where(static e => !e.IsAlive).ToList();
        foreach (var e in dead) _cache.Remove(e);
    }

    /// <summary>"Canvas/Panel/Control": where the control sits, as its objects are named.</summary>
    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
