using Flipside.Engine.Rendering;
using Raylib_cs;

namespace Flipside.Engine.Raylib;

/// <summary>Colour conversions and the shades the widgets use.</summary>
internal static class Colors
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its alpha multiplied by <paramref name="factor"/>.</summary>
    public static Color Faded(this Rgba c, float factor) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * factor, 0, 255));

    /// <summary>Two tints multiplied channel by channel, as a sprite tinted by a colour.</summary>
    public static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
