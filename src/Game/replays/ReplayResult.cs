namespace Flipside.Game.Replays;

/// <summary>
/// What a replay reached: the run's distance and diamonds, the frames played and their real
/// time, and the counts the run's saved data held when it ended.
/// </summary>
public readonly record struct ReplayResult(int Distance, int Diamonds, int Frames, double RealSeconds, RunItems End = default);
