using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Flipside.Game.Platform;

namespace Flipside.Desktop;

/// <summary>The program's options and <c>--help</c>, turned into <see cref="ProgramOptions"/>.</summary>
public static class ProgramCommand
{
    /// <summary>Parses <paramref name="args"/> and runs <paramref name="run"/> with the options; returns the exit code.</summary>
    public static int Invoke(string[] args, Func<ProgramOptions, int> run)
    {
        var backend = new Option<string?>("--backend") { Description = "Use a shared back-end server at this URL instead of the embedded one", HelpName = "URL" };
        var host = new Option<int?>("--host")
        {
            Description = $"Host for friends: the embedded back end listens on every address of this computer, on PORT (default {ServerChoice.DefaultPort}; 0 picks a free one)",
            HelpName = "PORT",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for save.db and flipside.log (default $XDG_DATA_HOME/flipside, else ~/.local/share/flipside)", HelpName = "DIR" };
        var seed = new Option<ulong?>("--seed") { Description = "Fixed seed for the random source, so a run (and a script) replays exactly", HelpName = "N" };
        var windowed = new Option<bool>("--windowed") { Description = "Open a 1280x720 window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open fullscreen (F11 toggles at any time)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Draw --frames frames, save the window as a PNG to FILE, and exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run (needed with --screenshot and --headless)", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "Run the game loop without a window for --frames frames, then print the frames and game time" };
        var dt = new Option<double?>("--dt") { Description = "With --headless: real seconds per frame (default 1/300)", HelpName = "S" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: menu, run, leaderboard or a scene's own name", HelpName = "NAME" };
        var script = new Option<string?>("--script")
        {
            Description = "Replay timed input from FILE, one event a line: 'SECONDS KEY', 'SECONDS click X Y' (a point of the 1280x720 canvas) or 'SECONDS type TEXT'; '#' starts a comment",
            HelpName = "FILE",
        };

        var root = new RootCommand("Flipside: a side-scrolling runner. Space flips, Esc goes back, F11 toggles fullscreen.")
        {
            backend, host, dataDir, seed, windowed, fullscreen, screenshot, frames, headless, dt, mute, scene, script,
        };

        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen exclude each other");
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null) r.AddError("--headless has no window to take a screenshot of");
            if (r.GetValue(headless) && r.GetValue(frames) is null) r.AddError("--headless needs --frames N");
            if (r.GetValue(screenshot) is not null && r.GetValue(frames) is null) r.AddError("--screenshot needs --frames N");
            if (r.GetValue(frames) is < 1) r.AddError("--frames must be at least 1");
            if (r.GetValue(dt) is { } d && !r.GetValue(headless)) r.AddError("--dt applies only with --headless");
            if (r.GetValue(dt) is { } d2 && (!double.IsFinite(d2) || d2 <= 0)) r.AddError("--dt must be a positive number of seconds");
            if (r.GetValue(backend) is { } url && !IsHttpUrl(url)) r.AddError($"--backend '{url}' is not an http or https URL");
            if (r.GetResult(host) is not null && r.GetValue(backend) is not null) r.AddError("--host and --backend exclude each other: a game hosts its own server or uses another");
            if (r.GetValue(host) is < 0 or > 65535) r.AddError("--host PORT must be 0 to 65535");
        });

        root.SetAction(r => run(new ProgramOptions
        {
            Backend = r.GetValue(backend) is { } b ? new Uri(b) : null,
            Host = r.GetResult(host) is null ? null : r.GetValue(host) ?? ServerChoice.DefaultPort,
            DataDir = Path.GetFullPath(r.GetValue(dataDir) ?? DataFolder.Default()),
            Seed = r.GetValue(seed) ?? (ulong)Environment.TickCount64,
            Fullscreen = r.GetValue(fullscreen),
            Headless = r.GetValue(headless),
            Screenshot = r.GetValue(screenshot),
            Frames = r.GetValue(frames) ?? 0,
            Dt = r.GetValue(dt) ?? 1.0 / 300,
            Mute = r.GetValue(mute),
            Scene = r.GetValue(scene),
            Script = r.GetValue(script),
        }));

        return root.Parse(args).Invoke();
    }

    private static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Seconds as the headless summary prints them.</summary>
    public static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);
}
