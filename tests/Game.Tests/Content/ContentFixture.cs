using Flipside.Engine.Core;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>One registry filled by <see cref="GameContent.RegisterAll"/>, shared by the content tests.</summary>
public sealed class ContentFixture
{
    /// <summary>The filled registry.</summary>
    public ResourceRegistry Registry { get; } = new();

    /// <summary>Fills it.</summary>
    public ContentFixture() => GameContent.RegisterAll(Registry);
}
