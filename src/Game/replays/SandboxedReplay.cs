using System.Reflection;
using System.Runtime.Loader;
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
    private readonly GameLoadContext _context;
    private readonly Func<bool> _step;
    private readonly Func<float> _next;
    private readonly Func<(int, int, int, double)> _result;
    private readonly Action _close;

    private SandboxedReplay(GameLoadContext context, object[] parts)
    {
        _context = context;
        Engine = (GameEngine)parts[0];
        _step = (Func<bool>)parts[1];
        _next = (Func<float>)parts[2];
        _result = (Func<(int, int, int, double)>)parts[3];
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
        var context = new GameLoadContext();
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(SandboxedReplay).Assembly.Location);
            var entry = game.GetType(typeof(SandboxEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(SandboxEntry.Open), BindingFlags.Public | BindingFlags.Static)!;
            var parts = (object[])entry.Invoke(null, [file, log])!;
            return new SandboxedReplay(context, parts);
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    /// <summary>Plays a whole replay in a new copy of the game.</summary>
    public static ReplayResult Play(byte[] file, Log? log = null)
    {
        using var replay = Open(file, log);
        while (replay.Step()) { }
        return replay.Result;
    }

    public bool Step() => _step();

    /// <summary>Real seconds of the next frame (0 when it does not step, or none is left).</summary>
    public float NextSeconds => _next();

    public ReplayResult Result
    {
        get
        {
            var (distance, diamonds, frames, seconds) = _result();
            return new ReplayResult(distance, diamonds, frames, seconds);
        }
    }

    public void Dispose()
    {
        _close();
        _context.Unload();
    }

    private sealed class GameLoadContext() : AssemblyLoadContext("replay", isCollectible: true)
    {
        // Only the game is private; the engine and everything else are the process's.
        protected override Assembly? Load(AssemblyName name) => null;
    }
}
