using Flipside.Engine.Rendering;

namespace Flipside.Game.Platform;

/// <summary>The reply to a profile request; picture requests answered with an image carry a texture.</summary>
public sealed class GraphResult(string? error, bool cancelled, IReadOnlyDictionary<string, object?>? result, Texture? texture = null)
    : SocialResult(error, cancelled, result)
{
    public Texture? Texture { get; } = texture;
}
