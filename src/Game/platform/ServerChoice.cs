using System.Globalization;

namespace Flipside.Game.Platform;

/// <summary>Which back end the game uses.</summary>
public enum ServerKind
{
    /// <summary>The embedded one, for this computer alone.</summary>
    ThisComputer,

    /// <summary>The embedded one, listening on the local network too, so friends can use it.</summary>
    Hosting,

    /// <summary>A shared server at an address.</summary>
    Shared,
}

/// <summary>The server the player chose, and its form in saved data.</summary>
public sealed record ServerChoice(ServerKind Kind, Uri? Address = null, int Port = ServerChoice.DefaultPort)
{
    /// <summary>The port this computer hosts on unless told otherwise.</summary>
    public const int DefaultPort = 5080;

    public static readonly ServerChoice ThisComputer = new(ServerKind.ThisComputer);

    public static ServerChoice Hosting(int port = DefaultPort) => new(ServerKind.Hosting, null, port);

    public static ServerChoice Shared(Uri address) => new(ServerKind.Shared, address);

    /// <summary>Both use this computer's accounts and boards (only where it listens differs).</summary>
    public bool IsEmbedded => Kind != ServerKind.Shared;

    /// <summary>What the Settings row shows.</summary>
    public string Label => Kind switch
    {
        ServerKind.Shared => "Shared server",
        ServerKind.Hosting => "Hosting",
        _ => "This computer",
    };

    /// <summary>The saved form: "this", "host PORT" or "shared URL".</summary>
    public string ToText() => Kind switch
    {
        ServerKind.Shared => "shared " + Address!.AbsoluteUri,
        ServerKind.Hosting => "host " + Port.ToString(CultureInfo.InvariantCulture),
        _ => "this",
    };

    /// <summary>The choice a saved text names, or null for a text that names none.</summary>
    public static ServerChoice? Parse(string? text)
    {
        if (text is null) return null;
        if (text == "this") return ThisComputer;
        if (text.StartsWith("host ", StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535)
            return Hosting(port);
        if (text.StartsWith("shared ", StringComparison.Ordinal) && TryAddress(text[7..], out var address)) return Shared(address);
        return null;
    }

    /// <summary>An address a player typed: an absolute http or https URL (a bare host:port gets http://).</summary>
    public static bool TryAddress(string typed, out Uri address)
    {
        string t = typed.Trim();
        if (t.Length > 0 && !t.Contains("://", StringComparison.Ordinal)) t = "http://" + t;
        if (Uri.TryCreate(t, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0)
        {
            address = u;
            return true;
        }
        address = null!;
        return false;
    }
}
