using Flipside.Engine.Rendering;

namespace Flipside.Game.Tests.Content;

/// <summary>Small measurements of a sprite's pixels.</summary>
internal static class Pixels
{
    /// <summary>The pixels of a sprite's rectangle, row by row.</summary>
    public static IEnumerable<Rgba> Of(Sprite s)
    {
        for (int y = 0; y < s.Rect.Height; y++)
            for (int x = 0; x < s.Rect.Width; x++)
                yield return s.Texture[s.Rect.X + x, s.Rect.Y + y];
    }

    /// <summary>Mean colour of the visible pixels, weighted by alpha.</summary>
    public static Rgba MeanOpaque(Sprite s)
    {
        double r = 0, g = 0, b = 0, w = 0;
        foreach (var p in Of(s))
        {
            double a = p.A / 255.0;
            r += p.R * a; g += p.G * a; b += p.B * a; w += a;
        }
        return new Rgba((byte)(r / w), (byte)(g / w), (byte)(b / w));
    }

    /// <summary>
    /// The most common colour inside the figure, leaving out its outline (pixels next to clear
    /// ones): what the eye takes as "the" colour of a small sprite.
    /// </summary>
    public static Rgba Dominant(Sprite s)
    {
        var counts = new Dictionary<Rgba, int>();
        Rgba At(int x, int y) => x < 0 || y < 0 || x >= s.Rect.Width || y >= s.Rect.Height
            ? Rgba.Clear : s.Texture[s.Rect.X + x, s.Rect.Y + y];
        for (int y = 0; y < s.Rect.Height; y++)
            for (int x = 0; x < s.Rect.Width; x++)
            {
                var p = At(x, y);
                if (p.A == 0 || At(x - 1, y).A == 0 || At(x + 1, y).A == 0 || At(x, y - 1).A == 0 || At(x, y + 1).A == 0) continue;
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        return counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key.GetHashCode()).First().Key;
    }

    /// <summary>Euclidean distance of two colours in RGB.</summary>
    public static float Distance(Rgba a, Rgba b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>How many pixels satisfy <paramref name="f"/>.</summary>
    public static int Count(Sprite s, Func<Rgba, bool> f) => Of(s).Count(f);

    /// <summary>A hash of the pixel contents, for telling frames apart.</summary>
    public static int Hash(Sprite s)
    {
        var h = new HashCode();
        foreach (var p in Of(s)) h.Add(p);
        return h.ToHashCode();
    }
}
