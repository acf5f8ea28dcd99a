using System.Globalization;

namespace Flipside.Desktop;

/// <summary>
/// The command line's values as given, before defaults: what the full parser reads, and what
/// <see cref="Parse"/> reads on its own for a plain start, which must then come out the same.
/// </summary>
internal sealed record QuickOptions
{
    public string? Backend { get; init; }
    public int? Host { get; init; }
    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public bool Fullscreen { get; init; }
    public bool Windowed { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public double? Dt { get; init; }
    public bool Mute { get; init; }
    public string? Scene { get; init; }
    public string? Script { get; init; }
    public bool Verbose { get; init; }
    public string? WriteIcon { get; init; }
    public string? WriteIcons { get; init; }
    public string? Replay { get; init; }

    /// <summary>The options in force: the defaults filled in from <paramref name="environment"/>.</summary>
    public ProgramOptions ToOptions(Func<string, string?> environment)
    {
        string? given = DataDir;
        return new ProgramOptions
        {
            Backend = Backend is { } b ? new Uri(b) : null,
            Host = Host,
            DataDir = Path.GetFullPath(given ?? DataFolder.Default(environment)),
            // One folder named on the command line holds everything, as before the log had its own.
            StateDir = Path.GetFullPath(given ?? DataFolder.DefaultState(environment)),
            CacheDir = Path.GetFullPath(given is null ? DataFolder.DefaultCache(environment) : Path.Combine(given, "cache")),
            Seed = Seed ?? (ulong)Environment.TickCount64,
            Fullscreen = Fullscreen,
            Windowed = Windowed,
            Headless = Headless,
            Screenshot = Screenshot,
            Frames = Frames ?? 0,
            Dt = Dt ?? 1.0 / 300,
            Mute = Mute,
            Scene = Scene,
            Script = Script,
            Verbose = Verbose,
            DebugLog = string.Equals(environment(ProgramCommand.LogSetting), "debug", StringComparison.OrdinalIgnoreCase),
            WriteIcon = WriteIcon,
            WriteIcons = WriteIcons,
            Replay = Replay,
        };
    }

    /// <summary>
    /// The values of a command line made only of the options a game is started with, each once,
    /// as <c>--name value</c>, that the full parser would take without a word; null for anything
    /// else (help, other options or forms, any value it would refuse), which it then handles.
    /// </summary>
    public static QuickOptions? Parse(string[] args)
    {
        var o = new QuickOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) return null;
            switch (name)
            {
                case "--windowed": o = o with { Windowed = true }; continue;
                case "--fullscreen": o = o with { Fullscreen = true }; continue;
                case "--headless": o = o with { Headless = true }; continue;
                case "--mute": o = o with { Mute = true }; continue;
                case "--verbose": o = o with { Verbose = true }; continue;
            }
            // Everything else takes one plain value; a value that looks like an option or a
            // response file is the full parser's to judge.
            if (i + 1 >= args.Length) return null;
            string value = args[++i];
            if (value.Length == 0 || value[0] is '-' or '@') return null;
            switch (name)
            {
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--screenshot": o = o with { Screenshot = value }; break;
                case "--script": o = o with { Script = value }; break;
                case "--backend" when ProgramCommand.IsHttpUrl(value): o = o with { Backend = value }; break;
                case "--frames" when int.TryParse(value, CultureInfo.InvariantCulture, out int frames): o = o with { Frames = frames }; break;
                case "--seed" when ulong.TryParse(value, CultureInfo.InvariantCulture, out ulong seed): o = o with { Seed = seed }; break;
                case "--dt" when double.TryParse(value, CultureInfo.InvariantCulture, out double dt): o = o with { Dt = dt }; break;
                default: return null;
            }
        }
        return o.Valid ? o : null;
    }

    /// <summary>The full parser's checks, so that whatever it would refuse is left to it.</summary>
    private bool Valid =>
        !(Windowed && Fullscreen)
        && !(Headless && Screenshot is not null)
        && !(Headless && Frames is null)
        && !(Screenshot is not null && Frames is null)
        && Frames is null or >= 1
        && (Dt is null || (Headless && double.IsFinite(Dt.Value) && Dt.Value > 0));
}
