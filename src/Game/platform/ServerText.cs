namespace Flipside.Game.Platform;

/// <summary>
/// Text that came from a server, made fit for the log and the screen: no control characters
/// (escape sequences would reach a terminal) and no more than a line's worth.
/// </summary>
internal static class ServerText
{
    /// <summary>Longest text of a server's that is kept.</summary>
    public const int MaxLength = 200;

    /// <summary>The text without control characters, whatever its length (names, addresses).</summary>
    public static string WithoutControls(string text) => text.Any(char.IsControl) ? string.Concat(text.Where(c => !char.IsControl(c))) : text;

    /// <summary>The text without control characters, cut to <see cref="MaxLength"/>.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (kept.Length == MaxLength) break;
            kept.Append(c);
        }
        // A surrogate pair cut in half is not text.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        return kept.ToString();
    }
}
