namespace Flipside.Game.Replays;

/// <summary>A recorded run: its header and its frames, enough to play it again exactly.</summary>
public sealed class Replay
{
    /// <summary>Deltas are kept in steps of 10 µs; the engine runs on the kept value, so nothing is lost.</summary>
    public const float UnitsPerSecond = 100_000f;

    /// <summary>The engine's clamp of one frame, in delta units.</summary>
    public static readonly int MaxDelta = (int)MathF.Round(Engine.Timing.Clock.MaxFrame * UnitsPerSecond);

    public Replay(ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        Header = header;
        Frames = frames;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>Real seconds of the frames that stepped the game.</summary>
    public double RealSeconds
    {
        get
        {
            long units = 0;
            foreach (var f in Frames) if (!f.Held) units += f.Delta;
            return units / (double)UnitsPerSecond;
        }
    }
}
