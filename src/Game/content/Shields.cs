using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// The shield bubble drawn over the runner: a see-through aura in the runner's own colour
/// with a bright rim and a glint that circles it. It is a little larger than the runner
/// (1.875 × 2.125 units) but stays clear of the other lane.
/// </summary>
internal static class Shields
{
    /// <summary>Bubble size in pixels.</summary>
    public const int Width = 30, Height = 34;

    /// <summary>
    /// The shield object is scaled by this (its collider sizes are given in the shield's own
    /// units, 3.9 × 6.5 and the like), so its sprites are cut at a matching pixel density to
    /// keep the bubble's size in the world.
    /// </summary>
    public const float ObjectScale = 0.3f;

    /// <summary>Pixels per unit of the shield's own space.</summary>
    public const float PixelsPerUnit = AtlasBuilder.PixelsPerUnit * ObjectScale;

    private const int Frames = 6;

    /// <summary>Queues one shield animation per runner, under the runner's shield name.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        foreach (var look in Characters.Looks)
        {
            var frames = new PixelImage[Frames];
            for (int i = 0; i < Frames; i++) frames[i] = Bubble(look.ShieldTint, i);
            atlas.AddAnimation(look.ShieldClipName, frames, fps: 12f, pixelsPerUnit: PixelsPerUnit);
        }
        atlas.Add(ContentNames.ShieldBubble, Bubble(Rgba.Hex("#8ad8ff"), 0), pixelsPerUnit: PixelsPerUnit);
    }

    /// <summary>One frame of the bubble; <paramref name="frame"/> turns the glint and pulses the rim.</summary>
    public static PixelImage Bubble(Rgba tint, int frame)
    {
        var img = new PixelImage(Width, Height);
        float cx = Width / 2f, cy = Height / 2f, rx = Width / 2f - 0.5f, ry = Height / 2f - 0.5f;
        var rimLight = tint.Lerp(Rgba.White, 0.55f);
        float glint = frame * MathF.Tau / Frames - MathF.PI * 0.75f;
        float pulse = 0.5f + 0.5f * MathF.Cos(frame * MathF.Tau / Frames);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f - cx) / rx, v = (y + 0.5f - cy) / ry;
                float d = MathF.Sqrt(u * u + v * v);
                if (d > 1f) continue;
                // Edge distance in pixels, roughly: thin rim, soft inner glow, nearly clear middle.
                float edge = (1f - d) * Math.Min(rx, ry);
                Rgba c;
                if (edge < 1.2f) c = rimLight.WithAlpha((byte)(200 + 40 * pulse));
                else if (edge < 2.4f) c = tint.WithAlpha((byte)(130 + 40 * pulse));
                else if (edge < 4.5f) c = tint.WithAlpha(70);
                else c = tint.WithAlpha(34);
                // Glint: a short bright arc that travels round the rim.
                float ang = MathF.Atan2(v, u);
                float da = MathF.Abs(Wrap(ang - glint));
                if (edge < 3.2f && edge > 0.6f && da < 0.35f) c = Rgba.White.WithAlpha(230);
                img[x, y] = c;
            }
        // A fixed window highlight on the upper left sells the glassy look.
        img.FillEllipse(cx - rx * 0.45f, cy - ry * 0.6f, 2.5f, 1.5f, Rgba.White.WithAlpha(170));
        img.Blend((int)(cx - rx * 0.45f) + 3, (int)(cy - ry * 0.6f) + 2, Rgba.White.WithAlpha(170));
        // Two sparkles that swap places each frame.
        int s = frame % 2;
        Sparkle(img, s == 0 ? 5 : 24, s == 0 ? 25 : 8);
        return img;
    }

    private static void Sparkle(PixelImage img, int x, int y)
    {
        img.Blend(x, y, Rgba.White);
        img.Blend(x - 1, y, Rgba.White.WithAlpha(150));
        img.Blend(x + 1, y, Rgba.White.WithAlpha(150));
        img.Blend(x, y - 1, Rgba.White.WithAlpha(150));
        img.Blend(x, y + 1, Rgba.White.WithAlpha(150));
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
