namespace Flipside.Game.Replays;

/// <summary>A recorded run: its header and its frames, enough to play it again exactly.</summary>
public sealed class Replay
{
    /// <summary>
    /// Deltas are kept in steps of 2⁻¹⁷ s (about 7.6 µs), and the engine runs on the kept value,
    /// so nothing is lost; binary steps keep a binary frame time (1/64 s) exact.
    /// </summary>
    public const float UnitsPerSecond = 131_072f;

    /// <summary>The engine's clamp of one frame, in delta units.</summary>
    public static readonly int MaxDelta = (int)MathF.Floor(Engine.Timing.Clock.MaxFrame * UnitsPerSecond);

    public Replay(ReplayHeader header, IReadOnlyList<ReplayFrame> frames)
    {
        Header = header;
        Frames = frames;
        long units = 0, wall = 0;
        foreach (var f in frames)
        {
            wall += f.Delta;
            if (!f.Held) units += f.Delta;
        }
        RealSeconds = units / (double)UnitsPerSecond;
        WallSeconds = wall / (double)UnitsPerSecond;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>Real seconds of the frames that stepped the game (added up once: the theatre asks every frame).</summary>
    public double RealSeconds { get; }

    /// <summary>Real seconds the run took as it was played: its stepped frames and the time its held frames kept.</summary>
    public double WallSeconds { get; }
}
