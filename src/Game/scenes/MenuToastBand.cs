using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Scenes;

/// <summary>
/// Puts the menu's toasts where no control is, every frame: between the menu bar and Quit on
/// the bare menu, under the shop's buttons while it shows, and in the strip every other card
/// leaves free under its own buttons while one is open.
/// </summary>
public sealed class MenuToastBand : Behaviour
{
    /// <summary>The canvas the menu's cards open on, each on a dimmed screen that covers the menu.</summary>
    public GameObject? Cards { get; set; }

    /// <summary>The shop's dimmed screen, one of <see cref="Cards"/>.</summary>
    public GameObject? Shop { get; set; }

    public override void OnUpdate() => Engine.Toasts.BottomEdge = Edge();

    private float Edge()
    {
        if (Shop is { ActiveSelf: true }) return MenuScene.ShopToastEdge;
        if (Cards is not null)
            foreach (var t in Cards.Transform.Children)
                if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<Panel>() is { Covers: true }) return MenuScene.CardToastEdge;
        return MenuScene.MenuToastEdge;
    }
}
