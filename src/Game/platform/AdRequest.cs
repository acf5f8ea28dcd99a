namespace Flipside.Game.Platform;

/// <summary>An advertisement request; the game always sends the default one (no keywords, devices or extras).</summary>
public sealed record AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
}
