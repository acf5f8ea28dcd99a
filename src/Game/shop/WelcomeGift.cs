using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>
/// Once, back in the menu after a player's first run: enough diamonds for a first shield,
/// potion or life, so a new player sees what diamonds are for before the runs pay for it.
/// </summary>
public sealed class WelcomeGift : Behaviour
{
    /// <summary>The gift: the price of one consumable.</summary>
    public const int Diamonds = Scenes.MenuScene.ConsumablePrice;

    public const string Message = "A welcome gift: 100 diamonds for the shop";

    public override void OnStart()
    {
        var store = Engine.Store;
        // A run has been played (any distance is a high score), and the gift not yet given.
        if (store.GetInt(SaveKeys.WelcomeGift, 0) != 0 || GameManager.HighScore <= 0) return;
        // The diamonds and the mark in one write: a kill never gives it twice or loses it.
        GameManager.Gift(Diamonds, [(SaveKeys.WelcomeGift, 1)]);
        Engine.Toasts.Show(Message, ToastPosition.Bottom, 3);
        Engine.Log.Info($"Shop: welcome gift of {Text.Int(Diamonds)} diamonds");
    }
}
