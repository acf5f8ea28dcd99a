namespace Flipside.Game.Replays;

/// <summary>What a replay reached: the run's distance and diamonds, the frames played and their real time.</summary>
public readonly record struct ReplayResult(int Distance, int Diamonds, int Frames, double RealSeconds);
