using Flipside.Desktop.Scripting;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;
using Flipside.Game.Content;

namespace Flipside.Desktop;

/// <summary>Wires the engine, the game, the store, the log and the window (or none) from the options.</summary>
public static class GameProgram
{
    /// <summary>Exit code after an unhandled exception.</summary>
    public const int CrashExitCode = 1;

    /// <summary>Runs the game as the options say; returns the exit code.</summary>
    public static int Run(ProgramOptions options)
    {
        if (options.WriteIcon is { } icon)
        {
            DesktopHost.SavePng(AppIcon.Build(), icon);
            return 0;
        }
        if (options.WriteIcons is { } theme)
        {
            foreach (int size in AppIcon.Sizes)
                DesktopHost.SavePng(AppIcon.Build(size), Path.Combine(theme, "hicolor", $"{size}x{size}", "apps", "flipside.png"));
            return 0;
        }
        if (options.Replay is { } replayFile) return ReplayCommand.Run(options, replayFile);

        // Checked before anything opens, so a bad script leaves no trace.
        InputScript? script = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (ScriptFormatException e)
            {
                return ProgramCommand.Refuse($"Refused script: {e.Message}");
            }
            catch (IOException e)
            {
                return ProgramCommand.Refuse($"Cannot read the script {scriptPath}: {e.Message}");
            }
        }

        if (!options.Headless) return RunWindow(options, script);
        Directory.CreateDirectory(options.DataDir);
        using var programLog = OpenLog(options);
        var log = programLog.Log;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"Unhandled exception: {e.ExceptionObject}");
        try
        {
            using var game = GameStart.Make(options, script, log, hold: null, hostOptions: null);
            return game.Refused ?? game.Run(options);
        }
        catch (Exception e)
        {
            log.Error($"Unhandled exception: {e}");
            return CrashExitCode;
        }
    }

    /// <summary>The log file's name, in the log folder.</summary>
    public const string LogFile = "flipside.log";

    /// <summary>The program's log as the options ask for it.</summary>
    public static ProgramLog OpenLog(ProgramOptions options) =>
        new(Path.Combine(options.StateDir, LogFile), verbose: options.Verbose, debug: options.DebugLog);

    /// <summary>
    /// Opens the window on this thread while a thread of its own opens the log and makes the
    /// game: nothing of it needs the GL context, only the drawing does. That thread's lines (and
    /// its workers') wait in the log's hold, so the log reads as if the start went one step
    /// after the other.
    /// </summary>
    private static int RunWindow(ProgramOptions options, InputScript? script)
    {
        var hostOptions = new DesktopHostOptions
        {
            Fullscreen = options.Fullscreen ? true : options.Windowed ? false : null,
            PlacementPath = options.PlacementPath,
            CacheFolder = options.CacheDir,
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames,
        };
        var start = StartThread.Begin(options, script, hostOptions);
        // Asked before anything is made, so a machine without a display hears one line and nothing else.
        string? problem = DisplayProbe.Problem();
        if (problem is null) start.Go();
        else start.Stop();
        ProgramLog? programLog = null;
        try
        {
            try
            {
                if (problem is not null) throw new WindowUnavailableException(problem);
                // The log may still be opening: Raylib's first words wait for it, the window does not.
                RaylibLogging.Route(start.Lines, options.Verbose || options.DebugLog);
                // The start thread reads the fonts (its first step), with the log's lines.
                DesktopHost.OpenWindow(hostOptions, prepare: false);
                DesktopHost.SetIcon(start.Icon.GetAwaiter().GetResult());
                programLog = start.Log.GetAwaiter().GetResult();
                var log = programLog.Log;
                AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"Unhandled exception: {e.ExceptionObject}");
            }
            catch (WindowUnavailableException)
            {
                // A start whose window failed says only why, as it did before anything was made.
                start.Stop();
                programLog = start.Log.GetAwaiter().GetResult();
                try
                {
                    start.Game.GetAwaiter().GetResult()?.Dispose();
                }
                catch (Exception)
                {
                    // The window's failure is what the player hears of.
                }
                programLog.Hold.Discard();
                throw;
            }
            return Play(options, start, programLog.Hold);
        }
        catch (WindowUnavailableException e)
        {
            programLog!.Log.Error(e.Message);
            return CrashExitCode;
        }
        catch (Exception e)
        {
            programLog ??= start.Log.GetAwaiter().GetResult();
            programLog.Log.Error($"Unhandled exception: {e}");
            return CrashExitCode;
        }
        finally
        {
            programLog?.Dispose();
        }
    }

    private static int Play(ProgramOptions options, StartThread start, LogHold hold)
    {
        GameStart game;
        try
        {
            game = start.Game.GetAwaiter().GetResult()!;
        }
        catch
        {
            // The workers' lines say what became of their work.
            hold.Release();
            throw;
        }
        int exit = 0;
        void Go()
        {
            using (game)
            {
                try
                {
                    hold.ReleaseTo(game.WindowLineAt);
                    game.Host!.Open();
                }
                finally
                {
                    hold.Release();
                }
                exit = game.Refused ?? game.Run(options);
            }
        }
        // The game was installed on the worker: its flow of control goes on here.
        if (game.Context is null) Go();
        else ExecutionContext.Run(game.Context, _ => Go(), null);
        return exit;
    }
}
