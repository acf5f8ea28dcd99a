namespace Flipside.Game.Content;

/// <summary>Deterministic hash noise for the procedural parts of the art (no shared random state).</summary>
internal static class Noise
{
    /// <summary>A well-mixed 32-bit hash of two integers and a seed.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>A value in [0, 1) from the hash.</summary>
    public static float Value(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>
    /// Smooth 1-D noise in [0, 1) that repeats every <paramref name="period"/> units, so that
    /// backdrop skylines tile side by side.
    /// </summary>
    public static float Smooth1D(float x, float scale, int period, int seed)
    {
        float u = x / scale;
        int cells = Math.Max(1, (int)MathF.Round(period / scale));
        int i0 = (int)MathF.Floor(u);
        float f = u - i0;
        float a = Value(Mod(i0, cells), 0, seed), b = Value(Mod(i0 + 1, cells), 0, seed);
        float t = f * f * (3 - 2 * f);
        return a + (b - a) * t;
    }

    /// <summary>Positive remainder.</summary>
    public static int Mod(int a, int m) => ((a % m) + m) % m;
}
