namespace Flipside.Desktop;

/// <summary>The options the program runs with, as given on the command line.</summary>
public sealed record ProgramOptions
{
    /// <summary>A shared back-end server; null for the embedded one.</summary>
    public Uri? Backend { get; init; }

    public required string DataDir { get; init; }
    public required ulong Seed { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>Frames to run; 0 runs until the game quits or the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Real seconds per headless frame.</summary>
    public double Dt { get; init; } = 1.0 / 300;

    public bool Mute { get; init; }
    public string? Scene { get; init; }
    public string? Script { get; init; }

    /// <summary>One line for the log: everything in force.</summary>
    public string Describe(string scene) =>
        $"data folder {DataDir}, seed {Seed}, " +
        (Headless ? $"headless, dt {Dt:0.######} s" : Fullscreen ? "fullscreen" : "windowed") +
        $", scene {scene}, backend {(Backend is null ? "embedded" : Backend.ToString())}" +
        (Mute ? ", muted" : "") +
        (Frames > 0 ? $", {Frames} frames" : "") +
        (Screenshot is null ? "" : $", screenshot {Path.GetFullPath(Screenshot)}") +
        (Script is null ? "" : $", script {Path.GetFullPath(Script)}");
}
