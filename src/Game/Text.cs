using System.Globalization;

namespace Flipside.Game;

/// <summary>How the game writes numbers into its texts and log lines.</summary>
internal static class Text
{
    /// <summary>Plain decimal: a minus sign for negatives, no grouping.</summary>
    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest form that reads back as the same 32-bit float ("1.1", "1.9", "1").</summary>
    public static string Float(float v) => v.ToString(CultureInfo.InvariantCulture);
}
