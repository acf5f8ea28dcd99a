namespace Flipside.Desktop;

/// <summary>The options the program runs with, as given on the command line.</summary>
public sealed record ProgramOptions
{
    /// <summary>A shared back-end server; null for the embedded one.</summary>
    public Uri? Backend { get; init; }

    /// <summary>Host for friends on this port (the embedded back end on every address); null when not asked.</summary>
    public int? Host { get; init; }

    /// <summary>Absolute folder of save.db and the back end's files.</summary>
    public required string DataDir { get; init; }

    /// <summary>Absolute folder of flipside.log and the window's place (the data folder when --data-dir is given).</summary>
    public required string StateDir { get; init; }

    /// <summary>Absolute folder of the generated content kept between starts; null keeps none.</summary>
    public string? CacheDir { get; init; }

    /// <summary>Seed of the engine's random source.</summary>
    public required ulong Seed { get; init; }
    /// <summary>Start fullscreen rather than in a window.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>Start in a window even if the last game ended fullscreen.</summary>
    public bool Windowed { get; init; }
    /// <summary>No window: step the loop with <see cref="Dt"/>.</summary>
    public bool Headless { get; init; }
    /// <summary>PNG to save after <see cref="Frames"/> frames.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to run; 0 runs until the game quits or the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Real seconds per headless frame.</summary>
    public double Dt { get; init; } = 1.0 / 300;

    /// <summary>Never open a sound device.</summary>
    public bool Mute { get; init; }
    /// <summary>Scene to start in; null for the game's first.</summary>
    public string? Scene { get; init; }
    /// <summary>Input script to replay.</summary>
    public string? Script { get; init; }

    /// <summary>Every log line on stderr, debug lines kept.</summary>
    public bool Verbose { get; init; }

    /// <summary>Debug lines kept in the log file.</summary>
    public bool DebugLog { get; init; }

    /// <summary>Write the window icon to this PNG file and exit.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>Write the icon at every hicolor size under this folder and exit.</summary>
    public string? WriteIcons { get; init; }

    /// <summary>A replay file to play instead of the game.</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// Where the window's place is kept between games; none for screenshots and scripts,
    /// whose pictures must not depend on where a player last left the window.
    /// </summary>
    public string? PlacementPath => Screenshot is null && Script is null ? Path.Combine(StateDir, "window.json") : null;

    /// <summary>One line for the log: everything in force.</summary>
    public string Describe(string scene) =>
        $"data folder {DataDir}, seed {Seed}, " +
        (Headless ? $"headless, dt {Dt:0.######} s" : Fullscreen ? "fullscreen" : Windowed ? "windowed" : "window as last time") +
        $", scene {scene}, backend {(Backend is not null ? Backend.ToString() : Host is { } port ? $"hosting on port {port}" : "embedded")}" +
        (Mute ? ", muted" : "") +
        (Frames > 0 ? $", {Frames} frames" : "") +
        (Screenshot is null ? "" : $", screenshot {Path.GetFullPath(Screenshot)}") +
        (Script is null ? "" : $", script {Path.GetFullPath(Script)}") +
        (StateDir == DataDir ? "" : $", state folder {StateDir}") +
        (Verbose ? ", verbose" : DebugLog ? ", debug log" : "");
}
