namespace Flipside.Game.Social;

/// <summary>A rectangle in texture pixels, as floats.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
