namespace Flipside.Desktop;

/// <summary>Where the game keeps its files when no folder is given: saved data, and apart from it the log.</summary>
public static class DataFolder
{
    /// <summary>
    /// $XDG_DATA_HOME/flipside, else ~/.local/share/flipside. A relative XDG_DATA_HOME is
    /// ignored, as the XDG rules ask.
    /// </summary>
    public static string Default(Func<string, string?> environment) => Xdg(environment, "XDG_DATA_HOME", ".local", "share");

    /// <summary>The log's folder: $XDG_STATE_HOME/flipside, else ~/.local/state/flipside.</summary>
    public static string DefaultState(Func<string, string?> environment) => Xdg(environment, "XDG_STATE_HOME", ".local", "state");

    /// <summary>What the game makes and may make again (its generated art and sound): $XDG_CACHE_HOME/flipside, else ~/.cache/flipside.</summary>
    public static string DefaultCache(Func<string, string?> environment) => Xdg(environment, "XDG_CACHE_HOME", ".cache");

    /// <summary>The default for this process's environment.</summary>
    public static string Default() => Default(Environment.GetEnvironmentVariable);

    private static string Xdg(Func<string, string?> environment, string variable, params string[] underHome)
    {
        var xdg = environment(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "flipside");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine([home, .. underHome, "flipside"]);
    }
}
