namespace Flipside.Game.Social;

/// <summary>A pivot as fractions of a rectangle, (0, 0) bottom left.</summary>
public readonly record struct Pivot(float X, float Y);
