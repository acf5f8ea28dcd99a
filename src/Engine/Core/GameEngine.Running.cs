namespace Flipside.Engine.Core;

/// <summary>
/// Which engine is running on this thread, and what the game keeps on each engine: several
/// engines step side by side (a replay beside the game, tests in parallel), so code that
/// cannot be handed its engine asks for the one running now.
/// </summary>
public sealed partial class GameEngine
{
    [ThreadStatic] private static GameEngine? t_running;

    /// <summary>The engine whose frame, scene start or build is running on this thread; null outside them.</summary>
    public static GameEngine? Running => t_running;

    /// <summary>What the game keeps on this engine (its session: the run's, the menu's and the player's state); the engine never reads it.</summary>
    public object? Session { get; set; }

    /// <summary>Makes this engine the running one on this thread until the scope is disposed (nested scopes restore the outer one).</summary>
    public RunningScope Enter()
    {
        var previous = t_running;
        t_running = this;
        return new RunningScope(previous);
    }

    /// <summary>Gives the thread back the engine that ran before <see cref="Enter"/>.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly GameEngine? _previous;

        internal RunningScope(GameEngine? previous) => _previous = previous;

        public void Dispose() => t_running = _previous;
    }
}
