using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Flipside.Backend.Social;

/// <summary>
/// The home feed's cursor: the (time, id) of the last post a page showed, so the next page
/// starts just below it however many posts arrive above. Opaque to clients (URL-safe base64).
/// </summary>
internal static partial class HomeCursor
{
    public static string Write(long createdAt, string postId)
    {
        var text = createdAt.ToString(CultureInfo.InvariantCulture) + "." + postId;
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The position a cursor names, or null when it is not one this server wrote.</summary>
    public static (long CreatedAt, string Id)? Read(string cursor)
    {
        if (cursor.Length > 200 || !Base64UrlPattern().IsMatch(cursor))
            return null;
        var b64 = cursor.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        string text;
        try
        {
            text = Encoding.UTF8.GetString(Convert.FromBase64String(b64));
        }
        catch (FormatException)
        {
            return null;
        }
        var m = CursorPattern().Match(text);
        if (!m.Success || !long.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var createdAt))
            return null;
        return (createdAt, m.Groups[2].Value);
    }

    [GeneratedRegex(@"\A[A-Za-z0-9_-]+\z")]
    private static partial Regex Base64UrlPattern();

    [GeneratedRegex(@"\A([0-9]{1,19})\.([0-9]{1,20}_[0-9a-f]{1,32})\z")]
    private static partial Regex CursorPattern();
}
