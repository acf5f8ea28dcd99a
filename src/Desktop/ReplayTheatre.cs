using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;
using Flipside.Engine.Ui;
using Flipside.Game.Replays;

namespace Flipside.Desktop;

/// <summary>
/// Plays replays in the window, each in an engine of its own, while the game waits:
/// Space pauses, 1, 2 and 4 set the speed, Esc leaves; time the run stood still plays at once.
/// Nothing of a replay is saved or posted.
/// </summary>
internal sealed class ReplayTheatre : IReplayViewer, IGuestScreen
{
    /// <summary>
    /// Caps saved-up time, in window seconds. After a 2 second stall at speed 4 the budget is 1
    /// recorded second, not 8, so playback does not race to catch up.
    /// </summary>
    private const double MaxBehind = 0.25;

    // A window frame plays at most this many recorded frames, and for at most this long: a
    // file of frames that move no time (each within the decoder's limits) cannot stop the
    // window drawing or keep Esc from being read.
    private const int MaxStepsPerFrame = 4096;
    private static readonly TimeSpan MaxStepTime = TimeSpan.FromMilliseconds(20);

    private readonly DesktopHost _host;
    private readonly GameEngine _game;
    private readonly Log _log;
    private ReplayPlayer? _replay;
    private string _title = "";
    private bool _paused;
    private int _speed = 1;
    private double _budget;
    private int _played;
    private readonly System.Diagnostics.Stopwatch _stepping = new();

    public ReplayTheatre(DesktopHost host, GameEngine game, Log log)
    {
        _host = host;
        _game = game;
        _log = log;
    }

    /// <summary>Called when a replay has been left.</summary>
    public Action? Left { get; init; }

    public GameEngine Engine => _replay?.Engine ?? _game;

    public void Watch(byte[] file, string title)
    {
        if (_replay is not null) return;
        try
        {
            _replay = ReplayPlayer.Open(file);
        }
        catch (ReplayFormatException e)
        {
            _log.Error($"Replay: cannot play {title}: {e.Message}");
            _game.Toasts.Show(e.OtherBuild ? "This replay is from another version of the game" : "This replay is damaged", ToastPosition.Bottom, 2);
            return;
        }
        _title = title;
        _paused = false;
        _speed = 1;
        _budget = 0;
        _played = 0;
        _log.Info($"Replay: watching {title} ({_replay.FrameCount} frames)");
        _host.ShowGuest(this);
    }

    public bool Advance(float realDelta, InputState input)
    {
        if (_replay is not { } replay) return false;
        if (input.WasKeyPressed(Key.Escape)) return false;
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.P)) _paused = !_paused;
        if (input.WasKeyPressed(Key.One)) _speed = 1;
        if (input.WasKeyPressed(Key.Two)) _speed = 2;
        if (input.WasKeyPressed(Key.Four)) _speed = 4;
        if (_paused || Finished) return true;

        // Recorded frames are played as fast as the window's time, times the speed, allows.
        _budget = Math.Min(_budget + realDelta * _speed, MaxBehind * _speed);
        _stepping.Restart();
        for (int n = 0; !Finished && n < MaxStepsPerFrame; n++)
        {
            // The run stood still (the end panel, a pause): that wait plays at once, up to the
            // press that went on or to the end, so a 5 s run watches in about 5 s (within the
            // frame's step limits, so a long wait takes a few window frames).
            if (replay.Engine.Time.TimeScale == 0)
            {
                replay.Step();
                _played++;
                if ((n & 63) == 63 && _stepping.Elapsed > MaxStepTime) break;
                continue;
            }
            float next = replay.NextSeconds;
            if (next > _budget) break;
            _budget -= next;
            replay.Step();
            _played++;
            if ((n & 63) == 63 && _stepping.Elapsed > MaxStepTime) break;
        }
        return true;
    }

    // Counted here: each question costs the same however long the replay is.
    private bool Finished => _replay is null || _played >= _replay.FrameCount || _replay.Engine.QuitRequested;

    public string? Badge
    {
        get
        {
            string state = Finished ? "the end" : _paused ? "paused" : _speed == 1 ? "playing" : $"x{_speed}";
            return BadgeText(_title, state);
        }
    }

    /// <summary>The badge's words for a replay called <paramref name="title"/> that is <paramref name="state"/>.</summary>
    public static string BadgeText(string title, string state) => $"Replay\n{title}: {state}\nSpace: pause   1 2 4: speed   Esc: leave";

    public void Closed()
    {
        var r = _replay;
        // Cleared before Left runs, so that a handler can call Watch again without being turned
        // away.
        _replay = null;
        if (r is not null) _log.Info($"Replay: left {_title} after {r.Result.Frames} of {r.FrameCount} frames");
        r?.Dispose();
        Left?.Invoke();
    }
}
