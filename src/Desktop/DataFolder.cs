namespace Flipside.Desktop;

/// <summary>Where the game keeps its files when no folder is given.</summary>
public static class DataFolder
{
    /// <summary>
    /// $XDG_DATA_HOME/flipside, else ~/.local/share/flipside. A relative XDG_DATA_HOME is
    /// ignored, as the XDG rules ask.
    /// </summary>
    public static string Default(Func<string, string?> environment)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "flipside");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "flipside");
    }

    /// <summary>The default for this process's environment.</summary>
    public static string Default() => Default(Environment.GetEnvironmentVariable);
}
