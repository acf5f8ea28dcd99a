using Flipside.Desktop.Scripting;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;
using Flipside.Engine.Rendering;
using Flipside.Game.Content;

namespace Flipside.Desktop;

/// <summary>
/// The thread that opens the log and makes the game while the main thread asks the display and
/// opens the window. Its own thread rather than the pool's: the pool's first start costs
/// milliseconds, which the main thread then does not wait for.
/// </summary>
internal sealed class StartThread
{
    private readonly TaskCompletionSource<ProgramLog> _log = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<Log> _lines = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<Texture> _icon = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<GameStart?> _game = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _go = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The program's log, holding back every thread's lines but the main thread's.</summary>
    public Task<ProgramLog> Log => _log.Task;

    /// <summary>The program log's <see cref="ProgramLog.Log"/>, once open.</summary>
    public Task<Log> Lines => _lines.Task;

    /// <summary>The window's icon.</summary>
    public Task<Texture> Icon => _icon.Task;

    /// <summary>The game made, or null when told to stop first.</summary>
    public Task<GameStart?> Game => _game.Task;

    /// <summary>Begins the thread; it waits for <see cref="Go"/> or <see cref="Stop"/>, opens the log, and on the go makes the game.</summary>
    public static StartThread Begin(ProgramOptions options, InputScript? script, DesktopHostOptions hostOptions)
    {
        var start = new StartThread();
        var main = Thread.CurrentThread;
        new Thread(() => start.Work(options, script, hostOptions, main)) { Name = "Start", IsBackground = true }.Start();
        return start;
    }

    /// <summary>The window can open: make the game.</summary>
    public void Go() => _go.TrySetResult(true);

    /// <summary>It cannot: make nothing.</summary>
    public void Stop() => _go.TrySetResult(false);

    private void Work(ProgramOptions options, InputScript? script, DesktopHostOptions hostOptions, Thread main)
    {
        // The display is asked alone: with this thread busy beside it, the answer took twice as long.
        bool go = _go.Task.GetAwaiter().GetResult();
        // The fonts and the window's place are read while the log opens; the fonts' lines (on a
        // first start) wait for it.
        var gameLog = new TaskCompletionSource<Log>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (go) DesktopHost.Prepare(hostOptions, gameLog.Task);
        ProgramLog programLog;
        try
        {
            Directory.CreateDirectory(options.DataDir);
            programLog = GameProgram.OpenLog(options);
            programLog.Hold.Hold(main);
        }
        catch (Exception e)
        {
            gameLog.SetCanceled();
            _lines.SetException(e);
            _log.SetException(e);
            _icon.SetCanceled();
            _game.SetResult(null);
            return;
        }
        gameLog.SetResult(programLog.Log);
        _lines.SetResult(programLog.Log);
        _log.SetResult(programLog);
        if (!go)
        {
            _icon.SetCanceled();
            _game.SetResult(null);
            return;
        }
        try
        {
            // Beside the game's making: the icon, and binding Raylib's functions, which the first
            // frame would otherwise wait for.
            _ = Task.Run(() =>
            {
                try { _icon.SetResult(AppIcon.Build()); }
                catch (Exception e) { _icon.SetException(e); }
            });
            _ = Task.Run(DesktopHost.BindNative);
            _game.SetResult(GameStart.Make(options, script, programLog.Log, programLog.Hold, hostOptions));
        }
        catch (Exception e)
        {
            _icon.TrySetException(e);
            _game.TrySetException(e);
        }
    }
}
