namespace Flipside.Backend.Imaging;

/// <summary>A 24-bit colour.</summary>
/// <param name="R">Red, 0–255.</param>
/// <param name="G">Green, 0–255.</param>
/// <param name="B">Blue, 0–255.</param>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>A colour from hue (0–360), saturation and lightness (0–1).</summary>
    public static Rgb FromHsl(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var h = (hue % 360 + 360) % 360 / 60;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = lightness - c / 2;
        return new Rgb(ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    /// <summary>The colour <paramref name="t"/> of the way from this one to <paramref name="other"/>.</summary>
    public Rgb Lerp(Rgb other, double t) =>
        new(ToByte((R + (other.R - R) * t) / 255), ToByte((G + (other.G - G) * t) / 255), ToByte((B + (other.B - B) * t) / 255));

    private static byte ToByte(double unit) => (byte)Math.Clamp((int)Math.Round(unit * 255), 0, 255);
}
