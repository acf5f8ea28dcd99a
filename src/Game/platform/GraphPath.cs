using System.Text;
using Flipside.Contracts;

namespace Flipside.Game.Platform;

/// <summary>
/// Turns a profile path ("/me", "/{id}/picture?type=square&amp;height=H&amp;width=W") into an
/// address under the server's graph routes. Ids come from other players' data, so each
/// segment must be a plain name and the query is re-escaped: a path can never reach another
/// route of the server.
/// </summary>
internal static class GraphPath
{
    public static bool TryMake(string path, out string relative, out GraphKind kind)
    {
        relative = "";
        kind = GraphKind.Other;
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.Length > 512) return false;
        int q = path.IndexOf('?');
        string route = q < 0 ? path[1..] : path[1..q];
        string? query = q < 0 ? null : path[(q + 1)..];
        var segments = route.Split('/');
        if (segments.Length is 0 or > 3) return false;
        foreach (var s in segments)
            if (!IsPlain(s, 64)) return false;
        var sb = new StringBuilder(ApiRoutes.Graph).Append('/').Append(string.Join('/', segments));
        bool redirect = true;
        if (!string.IsNullOrEmpty(query))
        {
            char sep = '?';
            foreach (var pair in query.Split('&'))
            {
                if (pair.Length == 0) continue;
                int eq = pair.IndexOf('=');
                string key = eq < 0 ? pair : pair[..eq];
                string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
                if (!IsPlain(key, 32)) return false;
                if (key == "redirect" && value is "false" or "0") redirect = false;
                sb.Append(sep).Append(key).Append('=').Append(Uri.EscapeDataString(value));
                sep = '&';
            }
        }
        relative = sb.ToString();
        kind = segments switch
        {
            [_] => GraphKind.Profile,
            [_, "picture"] => redirect ? GraphKind.Picture : GraphKind.PictureAddress,
            [_, "friends"] => GraphKind.List,
            _ => GraphKind.Other,
        };
        return true;
    }

    private static bool IsPlain(string s, int max)
    {
        if (s.Length == 0 || s.Length > max) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }
}

/// <summary>What a profile path answers with, so a reply missing its parts is known to be broken.</summary>
internal enum GraphKind
{
    /// <summary>{"id","name"}</summary>
    Profile,
    /// <summary>An image.</summary>
    Picture,
    /// <summary>{"data":{"url",…}}</summary>
    PictureAddress,
    /// <summary>{"data":[…]}</summary>
    List,
    Other,
}
