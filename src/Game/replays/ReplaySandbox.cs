using System.Reflection;
using System.Runtime.Loader;
using Flipside.Engine.Logging;

namespace Flipside.Game.Replays;

/// <summary>
/// A private copy of the game in a load context of its own, which plays one replay after
/// another (each from a reset of the copy's statics): a verifier worker keeps one, so the
/// copy is loaded and compiled once, not for every replay. Not for two threads at once.
/// </summary>
public sealed class ReplaySandbox : IDisposable
{
    private readonly GameLoadContext _context = new();
    private readonly MethodInfo _entry;

    public ReplaySandbox()
    {
        try
        {
            var game = _context.LoadFromAssemblyPath(typeof(ReplaySandbox).Assembly.Location);
            _entry = game.GetType(typeof(SandboxEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(SandboxEntry.Open), BindingFlags.Public | BindingFlags.Static)!;
        }
        catch
        {
            _context.Unload();
            throw;
        }
    }

    internal object[] Start(byte[] file, Log? log) => (object[])_entry.Invoke(null, [file, log])!;

    /// <summary>Checks the file here (throwing <see cref="ReplayFormatException"/>), then plays it whole in this copy.</summary>
    public ReplayResult Play(byte[] file, Log? log = null, ReplayBudget? budget = null)
    {
        ReplayCodec.Decode(file);
        using var replay = new SandboxedReplay(null, Start(file, log));
        while (replay.Step()) budget?.Step();
        return replay.Result;
    }

    public void Dispose() => _context.Unload();

    private sealed class GameLoadContext() : AssemblyLoadContext("replay", isCollectible: true)
    {
        // Only the game is private; the engine and everything else are the process's.
        protected override Assembly? Load(AssemblyName name) => null;
    }
}
