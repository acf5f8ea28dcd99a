/*
 * Keeps a colour as four bytes and builds new values by parsing, replacing alpha or blending,
 * leaving the colour it starts from unchanged.
 */
namespace Flipside.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour with alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber);
        // Without a fourth pair the colour is opaque: "#FF8000" gives 255, 128, 0, 255.
        return new Rgba(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Channel-wise linear blend towards <paramref name="other"/>.</summary>
    public Rgba Lerp(Rgba other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The bytes widen to int, so b - a can be negative: 200 towards 100 at 0.25 gives 175.
        // Clamping t first keeps the result between a and b.
        byte L(byte a, byte b) => (byte)MathF.Round(a + (b - a) * t);
        return new Rgba(L(R, other.R), L(G, other.G), L(B, other.B), L(A, other.A));
    }
}
