namespace Flipside.Game.World;

/// <summary>Red enemies, one of two kinds at one of two points, on the repeating timer.</summary>
public sealed class RedEnemySpawner : TimedPairSpawner;
