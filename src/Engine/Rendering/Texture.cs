namespace Flipside.Engine.Rendering;

/// <summary>
/// An RGBA image made in memory. The desktop adapter uploads it to the GPU the first time
/// it is drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture must have a positive size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Rgba[width * height];
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major pixels, row 0 at the top.</summary>
    public Rgba[] Pixels { get; }

    /// <summary>Bumped by <see cref="Touch"/> after the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Sampling: nearest keeps pixel art crisp; linear suits photos and pictures.</summary>
    public bool Smooth { get; set; }

    public Rgba this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Marks the pixels as changed so the adapter uploads them again.</summary>
    public void Touch() => Version++;

    public void Fill(Rgba c) => Array.Fill(Pixels, c);

    /// <summary>Copies pixels from 8-bit RGBA bytes (row-major, top row first).</summary>
    public static Texture FromRgbaBytes(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("byte count does not match the size", nameof(rgba));
        var t = new Texture(width, height, name);
        for (int i = 0; i < t.Pixels.Length; i++)
            t.Pixels[i] = new Rgba(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        return t;
    }
}
