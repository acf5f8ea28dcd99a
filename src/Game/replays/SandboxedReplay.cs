using Flipside.Engine.Core;
using Flipside.Engine.Logging;

namespace Flipside.Game.Replays;

/// <summary>
/// A replay played by a private copy of the game, loaded into a context of its own: the
/// game's statics there are the copy's, so a replay (or several, on several threads) plays
/// beside the running game without touching it. The engine is shared, so the copy's engine
/// can be drawn by the window like any other.
/// </summary>
public sealed class SandboxedReplay : IDisposable
{
    private readonly ReplaySandbox? _owned;
    private readonly Func<bool> _step;
    private readonly Func<float> _next;
    private readonly Func<(int, int, int, double, int[])> _result;
    private readonly Action _close;

    internal SandboxedReplay(ReplaySandbox? owned, object[] parts)
    {
        _owned = owned;
        Engine = (GameEngine)parts[0];
        _step = (Func<bool>)parts[1];
        _next = (Func<float>)parts[2];
        _result = (Func<(int, int, int, double, int[])>)parts[3];
        _close = (Action)parts[4];
        FrameCount = (int)parts[5];
    }

    /// <summary>The copy's engine, at the replay's first frame.</summary>
    public GameEngine Engine { get; }

    public int FrameCount { get; }

    /// <summary>Checks the file here (a damaged one or one of another build throws <see cref="ReplayFormatException"/>), then opens it in a new copy of the game.</summary>
    public static SandboxedReplay Open(byte[] file, Log? log = null)
    {
        ReplayCodec.Decode(file);
        var sandbox = new ReplaySandbox();
        try
        {
            return new SandboxedReplay(sandbox, sandbox.Start(file, log));
        }
        catch
        {
            sandbox.Dispose();
            throw;
        }
    }

    /// <summary>Plays a whole replay in a new copy of the game.</summary>
    public static ReplayResult Play(byte[] file, Log? log = null, ReplayBudget? budget = null)
    {
        using var replay = Open(file, log);
        while (replay.Step()) budget?.Step();
        return replay.Result;
    }

    public bool Step() => _step();

    /// <summary>Real seconds of the next frame (0 when it does not step, or none is left).</summary>
    public float NextSeconds => _next();

    public ReplayResult Result
    {
        get
        {
            var (distance, diamonds, frames, seconds, end) = _result();
            return new ReplayResult(distance, diamonds, frames, seconds, new RunItems(end[0], end[1], end[2], end[3]));
        }
    }

    public void Dispose()
    {
        _close();
        _owned?.Dispose();
    }
}
