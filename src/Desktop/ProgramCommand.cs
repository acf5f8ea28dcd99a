/*
 * Turns command-line arguments into ProgramOptions and passes them to a callback, whose result
 * becomes the exit code. Invoke takes the short route when QuickOptions.Parse accepts the
 * arguments and otherwise parses with the tree from Build. Both routes fill a QuickOptions and
 * call its ToOptions, so defaults and environment lookups live in one place. Build holds the
 * option definitions, the checks across options and the action that calls the callback. Refuse and
 * ParseFully reuse that tree with stub callbacks, one to print help and the other to capture the
 * options without starting a game.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Flipside.Game.Platform;

namespace Flipside.Desktop;

/// <summary>The program's options and <c>--help</c>, turned into <see cref="ProgramOptions"/>.</summary>
public static class ProgramCommand
{
    /// <summary>Exit code for options, arguments or files that were refused before the game started.</summary>
    public const int RefusedExitCode = 2;

    /// <summary>The environment variable that keeps debug lines in the log file ("debug").</summary>
    public const string LogSetting = "FLIPSIDE_LOG";

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="run"/> with the options; returns the exit code.</summary>
    public static int Invoke(string[] args, Func<ProgramOptions, int> run) => Invoke(args, run, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Invoke(string[], Func{ProgramOptions, int})"/>, reading the environment through <paramref name="environment"/>.</summary>
    public static int Invoke(string[] args, Func<ProgramOptions, int> run, Func<string, string?> environment)
    {
        // A player's usual start skips building the whole option tree (its code is not ready
        // ahead of time and costs milliseconds before the window); all else, help and every
        // refusal included, goes through the full parser.
        if (QuickOptions.Parse(args) is { } quick) return run(quick.ToOptions(environment));
        // Parsing only collects values and errors; the callback does not run until parsed.Invoke
        // below, so a refused line never starts the game.
        var parsed = Build(run, environment).Parse(args);
        // Only the first error is shown, so when several checks fail, the order in which they add
        // their errors matters.
        if (parsed.Errors.Count > 0) return Refuse(parsed.Errors[0].Message);
        return parsed.Invoke();
    }

    /// <summary>The options the full parser makes of <paramref name="args"/>, or null when it refuses them or shows help.</summary>
    internal static ProgramOptions? ParseFully(string[] args, Func<string, string?> environment)
    {
        // Filled by the callback below. Help runs its own action instead of the root's, so the
        // callback is not reached and this stays null.
        ProgramOptions? made = null;
        var parsed = Build(o => { made = o; return 0; }, environment).Parse(args);
        if (parsed.Errors.Count > 0) return null;
        // Takes the help text that Invoke would otherwise print to the console.
        using var quiet = new StringWriter();
        parsed.Invoke(new InvocationConfiguration { Output = quiet, Error = quiet });
        return made;
    }

    /// <summary>
    /// Refuses the command line: the reason on one line of stderr, then the help, and the
    /// exit code <see cref="RefusedExitCode"/>.
    /// </summary>
    public static int Refuse(string reason, TextWriter? stderr = null)
    {
        var w = stderr ?? Console.Error;
        w.WriteLine(reason);
        w.WriteLine();
        w.Flush();
        // Help comes from a fresh tree, so it lists the same options as --help. The root action
        // does not run for it, which is why a callback returning 0 and an environment returning
        // null are enough here.
        Build(_ => 0, _ => null).Parse("--help").Invoke(new InvocationConfiguration { Output = w, Error = w });
        w.Flush();
        return RefusedExitCode;
    }

    /// <summary>
    /// Builds a new tree on each call. The option objects are locals captured by the validator and
    /// the action, which use them as keys to read the parsed values.
    /// </summary>
    private static RootCommand Build(Func<ProgramOptions, int> run, Func<string, string?> environment)
    {
        var backend = new Option<string?>("--backend") { Description = "Use a shared back-end server at this URL instead of the embedded one", HelpName = "URL" };
        var host = new Option<int?>("--host")
        {
            Description = $"Host for friends: the embedded back end listens on every address of this computer, on PORT (default {ServerChoice.DefaultPort}; 0 picks a free one)",
            HelpName = "PORT",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = Number<int>("a port number"),
        };
        // ToOptions also moves the cache when this is given: DIR itself holds data and state, and
        // generated content goes to DIR/cache.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for save.db and, with this option, flipside.log too (default $XDG_DATA_HOME/flipside, else ~/.local/share/flipside; the log in $XDG_STATE_HOME/flipside, else ~/.local/state/flipside; the cache in $XDG_CACHE_HOME/flipside, else ~/.cache/flipside)", HelpName = "DIR" };
        var seed = new Option<ulong?>("--seed") { Description = "Fixed seed for the random source, so a run (and a script) replays exactly", HelpName = "N", CustomParser = Number<ulong>("a whole number from 0 to 18446744073709551615") };
        // Leaving out both this and --fullscreen is a third state, the remembered window, so
        // neither flag can be derived from the other.
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (by default the window opens as it was when the game last ended, else 1280x720)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open fullscreen (F11 toggles at any time)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Draw --frames frames, save the window as a PNG to FILE, and exit", HelpName = "FILE" };
        // Nullable, so the checks below can tell a missing count from a given one; ToOptions turns
        // null into 0, which means no limit.
        var frames = new Option<int?>("--frames") { Description = "Frames to run (needed with --screenshot and --headless)", HelpName = "N", CustomParser = Number<int>("a whole number") };
        var headless = new Option<bool>("--headless") { Description = "Run the game loop without a window for --frames frames, then print the frames and game time" };
        var dt = new Option<double?>("--dt") { Description = "With --headless: real seconds per frame (default 1/300)", HelpName = "S", CustomParser = Number<double>("a number of seconds") };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene: menu, run, leaderboard or a scene's own name", HelpName = "NAME" };
        var script = new Option<string?>("--script")
        {
            Description = "Replay timed input from FILE, one event a line: 'SECONDS KEY', 'SECONDS click X Y' (a point of the 1280x720 canvas) or 'SECONDS type TEXT'; '#' starts a comment",
            HelpName = "FILE",
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recorded run from FILE (the data folder keeps them in replays/); with --headless print 'replay FILE: distance D, frames N'",
            HelpName = "FILE",
        };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's icon as a PNG to FILE and exit (for desktop entries)", HelpName = "FILE" };
        var writeIcons = new Option<string?>("--write-icons")
        {
            Description = "Write the icon drawn at 16, 32, 48, 64, 128 and 256 pixels as DIR/hicolor/NxN/apps/flipside.png and exit (an icon theme's layout)",
            HelpName = "DIR",
        };
        var verbose = new Option<bool>("--verbose") { Description = $"Every log line on stderr, debug lines included (by default stderr shows warnings and errors only; {LogSetting}=debug keeps debug lines in the log file)" };

        // An option is recognised only if it is listed here; a new one also needs a line in the
        // action below to reach ProgramOptions.
        var root = new RootCommand("Flipside: a side-scrolling runner. Space flips, Esc goes back, F11 toggles fullscreen.")
        {
            backend, host, dataDir, seed, windowed, fullscreen, screenshot, frames, headless, dt, mute, scene, script, verbose, writeIcon, writeIcons, replay,
        };

        // QuickOptions.Valid repeats the checks that concern the options it reads. Change both
        // together, or the short route will accept a line that this one refuses.
        root.Validators.Add(r =>
        {
            // The first read that throws ends the block: errors already added stay, and the
            // remaining checks are skipped.
            try
            {
                if (r.GetValue(windowed) && r.GetValue(fullscreen)) r.AddError("--windowed and --fullscreen exclude each other");
                if (r.GetValue(headless) && r.GetValue(screenshot) is not null) r.AddError("--headless has no window to take a screenshot of");
                // A replay brings its own length, so --headless --replay FILE passes without
                // --frames.
                if (r.GetValue(headless) && r.GetValue(frames) is null && r.GetValue(replay) is null) r.AddError("--headless needs --frames N");
                if (r.GetValue(screenshot) is not null && r.GetValue(frames) is null) r.AddError("--screenshot needs --frames N");
                // A missing value is null and does not match, so it passes. An explicit 0 is
                // refused; running without a limit is asked for by leaving the option out.
                if (r.GetValue(frames) is < 1) r.AddError("--frames must be at least 1");
                if (r.GetValue(dt) is { } d && !r.GetValue(headless)) r.AddError("--dt applies only with --headless");
                // The finite test is needed because double parsing accepts NaN, and NaN <= 0 is
                // false.
                if (r.GetValue(dt) is { } d2 && (!double.IsFinite(d2) || d2 <= 0)) r.AddError("--dt must be a positive number of seconds");
                if (r.GetValue(backend) is { } url && !IsHttpUrl(url)) r.AddError($"--backend '{url}' is not an http or https URL");
                // Asks for the result rather than the value, because --host counts as given even
                // when its value is null.
                if (r.GetResult(host) is not null && r.GetValue(backend) is not null) r.AddError("--host and --backend exclude each other: a game hosts its own server or uses another");
                // Null matches neither bound, and both 0 and 65535 pass.
                if (r.GetValue(host) is < 0 or > 65535) r.AddError("--host PORT must be 0 to 65535");
            }
            catch (InvalidOperationException)
            {
                // A value that did not parse has said so already; reading it throws.
            }
        });

        // Host has three cases: no result leaves null (not hosting), a result with a null value
        // becomes ServerChoice.DefaultPort, and a number is kept, 0 included. ToOptions builds a
        // Uri from Backend, which relies on the validator having refused malformed URLs.
        root.SetAction(r => run(new QuickOptions
        {
            Backend = r.GetValue(backend),
            Host = r.GetResult(host) is null ? null : r.GetValue(host) ?? ServerChoice.DefaultPort,
            DataDir = r.GetValue(dataDir),
            Seed = r.GetValue(seed),
            Fullscreen = r.GetValue(fullscreen),
            Windowed = r.GetValue(windowed),
            Headless = r.GetValue(headless),
            Screenshot = r.GetValue(screenshot),
            Frames = r.GetValue(frames),
            Dt = r.GetValue(dt),
            Mute = r.GetValue(mute),
            Scene = r.GetValue(scene),
            Script = r.GetValue(script),
            Verbose = r.GetValue(verbose),
            WriteIcon = r.GetValue(writeIcon),
            WriteIcons = r.GetValue(writeIcons),
            Replay = r.GetValue(replay),
        }.ToOptions(environment)));
        return root;
    }

    /// <summary>A parser for a number option whose refusal says what was expected, in words.</summary>
    private static Func<ArgumentResult, T?> Number<T>(string expected) where T : struct, IParsable<T> => r =>
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Invariant culture makes 0.5 read the same on every system. A number too large for T
        // fails here too and gets the same refusal as a word.
        if (T.TryParse(text, CultureInfo.InvariantCulture, out var value)) return value;
        // The cast holds because this parser is attached only to options. For --frames ten the
        // message reads: --frames 'ten' is not a whole number.
        r.AddError($"--{((OptionResult)r.Parent!).Option.Name.TrimStart('-')} '{text}' is not {expected}");
        return null;
    };

    /// <summary>
    /// Shared by the validator and QuickOptions.Parse, so both judge a URL alike. The scheme test
    /// matters because localhost:5000 parses as an absolute URI whose scheme is localhost, and is
    /// refused here.
    /// </summary>
    internal static bool IsHttpUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Seconds as the headless summary prints them.</summary>
    public static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);
}
