using Flipside.Engine.Input;
using Flipside.Game.State;

namespace Flipside.Game.Replays;

/// <summary>
/// What a decoded replay may hold: every header field in range, every input event one the
/// adapter can make, every frame's delta within the engine's clamp, at most 2 hours of play and
/// no longer run of frames that move no time than a held dialog makes. A file is hostile until
/// it passes; each refusal says why.
/// </summary>
public static class ReplayLimits
{
    /// <summary>The most of an item (lives, shields, potions) a run may start with.</summary>
    public const int MaxItems = 1_000_000;

    /// <summary>The most diamonds, or the highest best, a saved game may hold.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The most input events one frame may bring.</summary>
    public const int MaxEventsPerFrame = 64;

    /// <summary>The longest text an input event may carry (typed text, an axis name).</summary>
    public const int MaxEventText = 64;

    /// <summary>A pointer beyond this, in either direction, is no window's.</summary>
    public const float MaxPointer = 100_000;

    // The sound, music and control settings count their presses (the parity is the setting).
    private static readonly HashSet<string> Counts = new(StringComparer.Ordinal)
    {
        SaveKeys.Apple, SaveKeys.HighScore, SaveKeys.Sound, SaveKeys.GameSound, SaveKeys.ControlState,
    };

    /// <summary>The shared flags that mirror those presses, first in <see cref="Gamecontroller.Snapshot"/>; the rest are 0 or 1.</summary>
    private const int CountingFlags = 3;
    private static readonly HashSet<string> Items = new(StringComparer.Ordinal) { SaveKeys.Life, SaveKeys.Shield, SaveKeys.Potion };

    /// <summary>Throws <see cref="ReplayFormatException"/> with the reason for the first thing out of range.</summary>
    public static void Check(Replay replay)
    {
        var h = replay.Header;
        if (h.Distance < 0) Refuse($"the header's distance {h.Distance} is negative");
        if (h.Saved.Length != SaveKeys.RunReads.Count) Refuse($"the header has {h.Saved.Length} saved values, this build {SaveKeys.RunReads.Count}");
        for (int i = 0; i < h.Saved.Length; i++)
        {
            var (key, _) = SaveKeys.RunReads[i];
            int v = h.Saved[i];
            if (key == SaveKeys.Lessons)
            {
                if (!Run.Lessons.IsValid(v)) Refuse($"the saved value \"{key}\" is {v}, not a lessons value");
                continue;
            }
            int max = Counts.Contains(key) ? MaxCount : Items.Contains(key) ? MaxItems : 1;
            if (v < 0 || v > max) Refuse($"the saved value \"{key}\" is {v}, outside 0 to {max}");
        }
        const int flagCount = SharedFlags.Count;
        if (h.Flags.Length != flagCount) Refuse($"the header has {h.Flags.Length} shared flags, this build {flagCount}");
        for (int i = 0; i < h.Flags.Length; i++)
        {
            int max = i < CountingFlags ? MaxCount : 1;
            if (h.Flags[i] < 0 || h.Flags[i] > max) Refuse($"shared flag {i} is {h.Flags[i]}, outside 0 to {max}");
        }
        foreach (var e in h.Input) CheckEvent(e, "the header's held input");

        var frames = replay.Frames;
        var time = new FrameTime();
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            time.Add(i, f.Delta, f.Held);
            if (f.Events.Length > MaxEventsPerFrame) Refuse($"frame {i} has {f.Events.Length} input events, more than {MaxEventsPerFrame}");
            foreach (var e in f.Events) CheckEvent(e, $"frame {i}");
        }
        time.End();
    }

    /// <summary>
    /// The frames' time, added up frame by frame: each delta within the engine's clamp (a held
    /// frame's kept time too: a longer hold is several frames), no longer run of frames that move no time
    /// than a held dialog makes, at most 2 hours of play and 2 hours held. The decoder runs it
    /// on the deltas before it makes the frames.
    /// </summary>
    internal struct FrameTime
    {
        private long _units, _held;
        private int _zeroRun;

        public void Add(int i, int delta, bool held)
        {
            if (delta < 0 || delta > Replay.MaxDelta) Refuse($"frame {i}'s delta is outside the engine's clamp");
            if (delta == 0)
            {
                if (++_zeroRun > ReplayCodec.MaxZeroTimeRun) Refuse($"more than {ReplayCodec.MaxZeroTimeRun} frames in a row move no time, more than a held dialog makes");
                return;
            }
            _zeroRun = 0;
            if (held) _held += delta;
            else _units += delta;
        }

        public readonly void End()
        {
            if (_units / (double)Replay.UnitsPerSecond > ReplayCodec.MaxRunSeconds) Refuse("the frames last more than 2 hours");
            if (_held / (double)Replay.UnitsPerSecond > ReplayCodec.MaxRunSeconds) Refuse("the held frames last more than 2 hours");
        }
    }

    private static void CheckEvent(in InputEvent e, string where)
    {
        bool ok = e.Kind switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp => Enum.IsDefined((Key)e.Code),
            InputEventKind.PointerMove => Finite(e.X, MaxPointer) && Finite(e.Y, MaxPointer),
            InputEventKind.PointerDown or InputEventKind.PointerUp => true,
            InputEventKind.Wheel => Finite(e.X, 1000),
            InputEventKind.Type => e.Text is { Length: <= MaxEventText },
            InputEventKind.Analog => e.Text is { Length: > 0 and <= MaxEventText } && Finite(e.X, 1),
            InputEventKind.Device or InputEventKind.Focus => e.Code is 0 or 1,
            _ => false,
        };
        if (!ok) Refuse($"{where} has an input event out of range ({e.Kind})");
    }

    private static bool Finite(float v, float max) => float.IsFinite(v) && MathF.Abs(v) <= max;

    private static void Refuse(string reason) => throw new ReplayFormatException(reason);
}
