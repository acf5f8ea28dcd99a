using System.Globalization;
using Flipside.Engine.Ui;

namespace Flipside.Game;

/// <summary>How the game writes numbers into its texts and log lines.</summary>
internal static class Text
{
    /// <summary>Plain decimal: a minus sign for negatives, no grouping.</summary>
    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number as the screen shows it: grouped by thousands ("1,250,000"), so long ones stay readable.</summary>
    public static string Count(int v) => v.ToString(CountFormat, CultureInfo.InvariantCulture);

    private const string CountFormat = "#,0";

    /// <summary>The shortest form that reads back as the same 32-bit float ("1.1", "1.9", "1").</summary>
    public static string Float(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes <paramref name="prefix"/> and <paramref name="value"/> (grouped) into the label only when the
    /// value differs from the one it shows, so a label read every frame makes no garbage.
    /// </summary>
    public static void Show(Label? label, string prefix, int value, ref int? shown)
    {
        if (label is null || shown == value) return;
        label.SetText(prefix, value, CountFormat, CultureInfo.InvariantCulture);
        shown = value;
    }
}
