namespace Flipside.Game.Platform;

/// <summary>An advertisement request; the game always sends the default one (no keywords, devices or extras).</summary>
public sealed record AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();

    /// <summary>Builds requests the way the service expects; the game adds no options.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
