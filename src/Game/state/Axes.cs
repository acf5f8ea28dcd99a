namespace Flipside.Game.State;

/// <summary>The input axes the game defines (the game's own spellings).</summary>
public static class Axes
{
    /// <summary>Left/right: the arrow keys, A/D and the pad's left stick.</summary>
    public const string Horizontal = "Hotizontal";
}
