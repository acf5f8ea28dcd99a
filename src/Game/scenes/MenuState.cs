using Flipside.Engine.Core;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using Flipside.Game.Social;

namespace Flipside.Game.Scenes;

/// <summary>A game's one-of-a-kind behaviours, registered as they are made, reached by their familiar static names.</summary>
public sealed class MenuState
{
    /// <summary>The most recently created social panel; never cleared.</summary>
    public MainMenu? SocialPanel { get; set; }

    /// <summary>The registered ad manager.</summary>
    public AdManager? AdManager { get; set; }

    /// <summary>The one live diamond label.</summary>
    public BalanceLabel? BalanceLabel { get; set; }

    /// <summary>The registered instance of each <see cref="MonoSingleton{T}"/>, by its type.</summary>
    public Dictionary<Type, Behaviour> Singletons { get; } = new();
}
