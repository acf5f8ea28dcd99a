using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;
using Flipside.Game.Content;
using Flipside.Game.Replays;

namespace Flipside.Desktop;

/// <summary><c>--replay FILE</c>: plays a recorded run, headless (printing where it ended) or in the window.</summary>
public static class ReplayCommand
{
    /// <summary>Exit code for a damaged replay, or one of another build.</summary>
    public const int UnplayableExitCode = 1;

    public static int Run(ProgramOptions options, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
            ReplayCodec.Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            Console.Error.WriteLine($"replay {file}: cannot be played: {e.Message}");
            return UnplayableExitCode;
        }

        GameContent.Prepare(options.CacheDir);
        if (options.Headless)
        {
            var result = ReplayPlayer.Play(bytes);
            Console.Out.WriteLine($"replay {file}: distance {result.Distance}, frames {result.Frames}");
            return 0;
        }

        var log = new Log(new StderrLogSink(options.Verbose ? LogLevel.Debug : LogLevel.Warning));
        var hostOptions = new DesktopHostOptions
        {
            Fullscreen = options.Fullscreen ? true : options.Windowed ? false : null,
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames,
            CacheFolder = options.CacheDir,
        };
        DesktopHost.OpenWindow(hostOptions, log);
        // The window's own engine has nothing in it: it quits as soon as the replay is left.
        var empty = new GameEngine(new EngineOptions { Log = log });
        using var host = new DesktopHost(empty, hostOptions);
        host.Open();
        var theatre = new ReplayTheatre(host, empty, log) { Left = empty.Quit };
        theatre.Watch(bytes, Path.GetFileName(file));
        host.Run();
        if (host.Guest is not null) theatre.Closed();
        // The sinks buffer: what the replay logged is written before the program ends.
        log.Flush();
        return 0;
    }
}
