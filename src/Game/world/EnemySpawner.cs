namespace Flipside.Game.World;

/// <summary>Enemies, one of two kinds at one of two points, on the repeating timer.</summary>
public sealed class EnemySpawner : TimedPairSpawner;
