namespace Flipside.Game.World;

/// <summary>
/// A hazard passing the runner: from its front reaching the runner to its back leaving it, in
/// seconds. <see cref="Obstacle"/>: it cannot be killed, so the runner must be in the other lane.
/// </summary>
public readonly record struct Passage(bool Obstacle, int Lane, double Enter, double Exit);
