using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>A small RGBA canvas that art is drawn on before it is packed into the atlas.</summary>
internal sealed class PixelImage
{
    /// <summary>Makes a transparent canvas.</summary>
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new Rgba[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Rgba[] Pixels { get; }

    /// <summary>The pixel at (x, y); reads outside give clear, writes outside are dropped.</summary>
    public Rgba this[int x, int y]
    {
        get => Inside(x, y) ? Pixels[y * Width + x] : Rgba.Clear;
        set
        {
            if (Inside(x, y)) Pixels[y * Width + x] = value;
        }
    }

    /// <summary>True when (x, y) lies on the canvas.</summary>
    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Paints <paramref name="c"/> over the pixel with ordinary alpha blending.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (!Inside(x, y) || c.A == 0) return;
        if (c.A == 255) { Pixels[y * Width + x] = c; return; }
        var d = Pixels[y * Width + x];
        float a = c.A / 255f, da = d.A / 255f;
        float oa = a + da * (1 - a);
        byte Mix(byte s, byte t) => (byte)MathF.Round((s * a + t * da * (1 - a)) / oa);
        Pixels[y * Width + x] = new Rgba(Mix(c.R, d.R), Mix(c.G, d.G), Mix(c.B, d.B), (byte)MathF.Round(oa * 255));
    }

    /// <summary>Blends <paramref name="src"/> onto this canvas with its top-left at (dx, dy).</summary>
    public void Draw(PixelImage src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                Blend(dx + x, dy + y, src.Pixels[y * src.Width + x]);
    }

    /// <summary>Fills a rectangle (clipped to the canvas).</summary>
    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                Blend(x, y, c);
    }

    /// <summary>Fills an axis-aligned ellipse given by its centre and radii (pixel centres inside count).</summary>
    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba c)
    {
        for (int y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
            for (int x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                float u = (x + 0.5f - cx) / rx, v = (y + 0.5f - cy) / ry;
                if (u * u + v * v <= 1f) Blend(x, y, c);
            }
    }

    /// <summary>
    /// Gives every clear pixel that touches an opaque one a colour: the dark rim that makes
    /// small sprites read against any backdrop. Diagonal neighbours count when asked.
    /// </summary>
    public void Outline(Rgba c, bool diagonal = false)
    {
        var mark = new bool[Pixels.Length];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (Pixels[y * Width + x].A != 0) continue;
                bool near = Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1) ||
                    (diagonal && (Solid(x - 1, y - 1) || Solid(x + 1, y - 1) || Solid(x - 1, y + 1) || Solid(x + 1, y + 1)));
                mark[y * Width + x] = near;
            }
        for (int i = 0; i < mark.Length; i++)
            if (mark[i]) Pixels[i] = c;
    }

    private bool Solid(int x, int y) => Inside(x, y) && Pixels[y * Width + x].A > 128;

    /// <summary>A mirrored copy, left to right.</summary>
    public PixelImage FlipX()
    {
        var r = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                r.Pixels[y * Width + x] = Pixels[y * Width + (Width - 1 - x)];
        return r;
    }

    /// <summary>A mirrored copy, top to bottom.</summary>
    public PixelImage FlipY()
    {
        var r = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
            Array.Copy(Pixels, (Height - 1 - y) * Width, r.Pixels, y * Width, Width);
        return r;
    }

    /// <summary>A copy shrunk by an integer factor, averaging each block (alpha-weighted).</summary>
    public PixelImage Downscale(int factor)
    {
        var r = new PixelImage(Width / factor, Height / factor);
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                float sr = 0, sg = 0, sb = 0, sa = 0;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                    {
                        var p = Pixels[(y * factor + j) * Width + x * factor + i];
                        float a = p.A / 255f;
                        sr += p.R * a; sg += p.G * a; sb += p.B * a; sa += a;
                    }
                if (sa <= 0) continue;
                int n = factor * factor;
                r.Pixels[y * r.Width + x] = new Rgba((byte)MathF.Round(sr / sa), (byte)MathF.Round(sg / sa),
                    (byte)MathF.Round(sb / sa), (byte)MathF.Round(sa / n * 255));
            }
        return r;
    }

    /// <summary>A copy with every colour passed through <paramref name="f"/>.</summary>
    public PixelImage Map(Func<Rgba, Rgba> f)
    {
        var r = new PixelImage(Width, Height);
        for (int i = 0; i < Pixels.Length; i++) r.Pixels[i] = f(Pixels[i]);
        return r;
    }
}
