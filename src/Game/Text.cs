using System.Globalization;
using Flipside.Engine.Ui;

namespace Flipside.Game;

/// <summary>How the game writes numbers into its texts and log lines.</summary>
internal static class Text
{
    /// <summary>Plain decimal: a minus sign for negatives, no grouping.</summary>
    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest form that reads back as the same 32-bit float ("1.1", "1.9", "1").</summary>
    public static string Float(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes <paramref name="prefix"/> and <paramref name="value"/> into the label only when the
    /// value differs from the one it shows, so a label read every frame makes no garbage.
    /// </summary>
    public static void Show(Label? label, string prefix, int value, ref int? shown)
    {
        if (label is null || shown == value) return;
        label.Text = prefix + Int(value);
        shown = value;
    }
}
