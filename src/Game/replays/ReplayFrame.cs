using Flipside.Engine.Input;

namespace Flipside.Game.Replays;

/// <summary>One frame of a run: its real delta in <see cref="Replay.DeltaUnit"/>s and its input.</summary>
/// <param name="Held">The game did not step (a service's dialog was up); only the input counts.</param>
public readonly record struct ReplayFrame(int Delta, bool Held, InputEvent[] Events)
{
    /// <summary>The delta in seconds, as the engine was stepped with it.</summary>
    public float Seconds => Delta / Replay.UnitsPerSecond;
}
