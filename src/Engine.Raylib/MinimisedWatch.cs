using Flipside.Engine.Logging;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Raylib stops its loop while the window is minimised (it waits for the window's events), so
/// nothing the game does can fade the music then. This watch, on a timer of its own, sees the
/// loop stand still with the window minimised and silences the sound device until the loop
/// runs again.
/// </summary>
internal sealed class MinimisedWatch : IDisposable
{
    private static readonly TimeSpan Check = TimeSpan.FromMilliseconds(100);
    private const long StillTicks = 250 * TimeSpan.TicksPerMillisecond;

    private readonly Log _log;
    private readonly bool _hasSound;
    private readonly Timer _timer;
    private long _lastFrame = DateTime.UtcNow.Ticks;
    private int _silenced;

    public MinimisedWatch(Log log, bool hasSound)
    {
        _log = log;
        _hasSound = hasSound;
        _timer = new Timer(_ => Look(), null, Check, Check);
    }

    /// <summary>Called by the loop once a frame; true on the first frame after the window stood still minimised.</summary>
    public bool FrameRan()
    {
        Volatile.Write(ref _lastFrame, DateTime.UtcNow.Ticks);
        if (Volatile.Read(ref _silenced) == 0 || Interlocked.Exchange(ref _silenced, 0) == 0) return false;
        if (_hasSound) Rl.SetMasterVolume(1);
        _log.Debug("Window: shown again");
        return true;
    }

    private void Look()
    {
        if (DateTime.UtcNow.Ticks - Volatile.Read(ref _lastFrame) < StillTicks || !Rl.IsWindowMinimized()) return;
        if (Interlocked.Exchange(ref _silenced, 1) == 1) return;
        // The device's master volume may be set from any thread.
        if (_hasSound) Rl.SetMasterVolume(0);
        _log.Debug(_hasSound ? "Window: minimised, the game stands still and the sound is off" : "Window: minimised, the game stands still");
    }

    public void Dispose() => _timer.Dispose();
}
