using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Settings;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>
/// The menu's shop and ranking panels: the tabs, the counters, and the items of the
/// <see cref="ShopCatalogue"/>, whose buy buttons turn into select buttons once owned, with
/// one selected character and one selected backdrop.
/// </summary>
public sealed class ShopKeeper : Behaviour
{
    /// <summary>Above this price a purchase asks first: a stray click must not spend half an hour of play.</summary>
    public const int AskAbove = 500;

    public const string NotEnoughDiamonds = "You don't have enough diamonds";

    public ShopCatalogue Catalogue { get; } = new();

    /// <summary>Where purchases are made: this computer's saved data unless something else is plugged in.</summary>
    public IPurchaseService Purchases { get; set; } = AccountPurchases.Instance;

    /// <summary>The main-menu panels hidden while the shop or the ranking panel shows.</summary>
    public GameObject?[] Menus { get; set; } = [];

    public GameObject? ShopPanel { get; set; }
    public GameObject? RankingPanel { get; set; }
    public GameObject? CharactersTab { get; set; }
    public GameObject? BackdropsTab { get; set; }
    public GameObject? ItemsTab { get; set; }
    public Label? DiamondCount { get; set; }
    public Label? LifeCount { get; set; }
    public Label? PotionCount { get; set; }
    public Label? ShieldCount { get; set; }

    /// <summary>The question a dear purchase asks, and its text.</summary>
    public GameObject? ConfirmPanel { get; set; }
    public Label? ConfirmQuestion { get; set; }

    /// <summary>The item the open question is about.</summary>
    public ShopItem? Asking { get; private set; }

    // A purchase sent and not yet answered: no second one starts meanwhile.
    private bool _waiting;

    public override void OnStart()
    {
        ShowCounts();
        RestoreFlags(Engine);
        foreach (var group in new[] { ShopGroup.Character, ShopGroup.Backdrop })
            foreach (var item in Catalogue.SelectionOrder(group))
                if (item.IsSelected) Mark(item);
        ShowButtons();
    }

    public override void OnUpdate()
    {
        ShowCounts();
        ShowButtons();
    }

    /// <summary>Reads the 18 ownership and selection flags from the saved data, in the shop's order.</summary>
    internal static void RestoreFlags(GameEngine engine) => new ShopCatalogue().RestoreFlags(engine.Store);

    /// <summary>
    /// A buy button: checks the balance (saying so when short), asks first above
    /// <see cref="AskAbove"/>, then buys. A bought character or backdrop becomes the selected one.
    /// </summary>
    public void Buy(ShopItem item)
    {
        if (_waiting || item.Group != ShopGroup.Consumable && item.WasBought || !CanPay(item.Price)) return;
        if (item.Price > AskAbove)
        {
            Ask(item);
            return;
        }
        Complete(item);
    }

    /// <summary>The question's Buy button.</summary>
    public void ConfirmPurchase()
    {
        var item = Asking;
        CloseQuestion();
        // The balance may have changed while the question was open.
        if (item is not null && !_waiting && !(item.Group != ShopGroup.Consumable && item.WasBought) && CanPay(item.Price)) Complete(item);
    }

    /// <summary>The question's Cancel button: nothing is bought.</summary>
    public void CancelPurchase() => CloseQuestion();

    private void Ask(ShopItem item)
    {
        Asking = item;
        if (ConfirmQuestion is not null) ConfirmQuestion.Text = $"Buy {item.Name} for {Text.Count(item.Price)} diamonds?";
        ConfirmPanel?.SetActive(true);
    }

    private void CloseQuestion()
    {
        Asking = null;
        ConfirmPanel?.SetActive(false);
    }

    private void Complete(ShopItem item)
    {
        (string Key, int Value)[] records = item.Group == ShopGroup.Consumable
            ? [(item.OwnedKey!, Engine.Store.GetInt(item.OwnedKey!, 0) + 1)]
            : [(item.OwnedKey!, item.Owned!.Get() + 1), .. SelectionRecords(item)];
        _waiting = true;
        Purchases.Purchase(item, records, bought =>
        {
            _waiting = false;
            if (!bought || item.Group == ShopGroup.Consumable) return;
            item.Owned!.Set(item.Owned.Get() + 1);
            if (item.BoughtLine is { } line) Engine.Log.Debug(line);
            Choose(item);
        });
    }

    /// <summary>A select button: this item becomes the one selected of its group, in one write.</summary>
    public void Select(ShopItem item)
    {
        if (!item.IsOwned) return;
        Engine.Store.SetInts(SelectionRecords(item));
        if (ProgressMirror.LookOf(item.SelectedKey!) is { } look) GameHost.Progress.Selected(look);
        Choose(item);
    }

    // All five keys of the group, the chosen one at 1: written together, so a kill between
    // them can never leave two selected or none.
    private (string Key, int Value)[] SelectionRecords(ShopItem chosen) =>
        Catalogue.SelectionOrder(chosen.Group).Select(i => (i.SelectedKey!, i == chosen ? 1 : 0)).ToArray();

    // The shared flags follow what was written, then the log and the marker.
    private void Choose(ShopItem chosen)
    {
        foreach (var i in Catalogue.SelectionOrder(chosen.Group)) i.Selected!.Set(i == chosen ? 1 : 0);
        if (chosen.SelectedLine is { } line) Engine.Log.Debug(line);
        if (chosen.LogsSelectedFlag) Engine.Log.Debug(Text.Int(chosen.Selected!.Get()));
        Mark(chosen);
        ShowButtons();
    }

    /// <summary>Shows the chosen item's marker and hides the others of its group.</summary>
    private void Mark(ShopItem chosen)
    {
        foreach (var i in Group(chosen.Group)) i.Marker?.SetActive(i == chosen);
    }

    private IReadOnlyList<ShopItem> Group(ShopGroup g) => g switch
    {
        ShopGroup.Character => Catalogue.Characters,
        ShopGroup.Backdrop => Catalogue.Backdrops,
        _ => Catalogue.Consumables,
    };

    private static readonly Rgba SelectColour = new(60, 110, 200), SelectedColour = new(40, 150, 70);

    // Owned items show their select button; the one whose marker shows reads "Selected".
    private void ShowButtons()
    {
        ShowButtons(Catalogue.Characters);
        ShowButtons(Catalogue.Backdrops);
    }

    private static void ShowButtons(IReadOnlyList<ShopItem> items)
    {
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if (item.IsOwned && item.Buy is { } buy && buy.GameObject.ActiveSelf)
            {
                buy.GameObject.SetActive(false);
                item.Select?.GameObject.SetActive(true);
            }
            if (item.Select is not { } select) continue;
            bool chosen = item.Marker?.ActiveSelf ?? false;
            var text = chosen ? "Selected" : "Select";
            if (!ReferenceEquals(select.Text, text))
            {
                select.Text = text;
                select.Color = chosen ? SelectedColour : SelectColour;
            }
        }
    }

    /// <summary>Whether the balance covers the price; says so when it does not.</summary>
    private bool CanPay(int price)
    {
        if (GameManager.Apple >= price) return true;
        Engine.Toasts.Show(NotEnoughDiamonds, ToastPosition.Bottom, 2);
        return false;
    }

    // What each counter shows: read from the store every frame, but a new string only when
    // the number changes, so an idle shop allocates nothing.
    private int? _shownShields, _shownPotions, _shownDiamonds, _shownLives;

    private void ShowCounts()
    {
        Text.Show(ShieldCount, "", GameManager.sheilddd, ref _shownShields);
        Text.Show(PotionCount, "", GameManager.potion, ref _shownPotions);
        Text.Show(DiamondCount, "", GameManager.Apple, ref _shownDiamonds);
        Text.Show(LifeCount, "", GameManager.life, ref _shownLives);
    }

    private void SetMenus(bool shown)
    {
        foreach (var m in Menus) m?.SetActive(shown);
    }

    public void OpenShop()
    {
        SetMenus(false);
        ShopPanel?.SetActive(true);
        Engine.Log.Debug("shop open hn rahi hai");
    }

    public void CloseShop()
    {
        CloseQuestion();
        // Asked for before the panels change; with no ad manager the shop simply closes.
        AdManager.instance?.ShowFullScreenAd();
        SetMenus(true);
        ShopPanel?.SetActive(false);
    }

    public void OpenRanking()
    {
        if (!FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook)
        {
            Engine.Toasts.Show(MainMenu.LogInFirst, ToastPosition.Bottom, 2);
            return;
        }
        SetMenus(false);
        RankingPanel?.SetActive(true);
        Engine.Log.Debug("shop open hn rahi hai");
    }

    public void CloseRanking()
    {
        SetMenus(true);
        RankingPanel?.SetActive(false);
    }

    public void ShowCharacters() => ShowTab(CharactersTab);

    public void ShowBackdrops() => ShowTab(BackdropsTab);

    public void ShowItems() => ShowTab(ItemsTab);

    private void ShowTab(GameObject? tab)
    {
        // Shown first, then the other two hidden.
        tab?.SetActive(true);
        foreach (var t in new[] { CharactersTab, BackdropsTab, ItemsTab })
            if (t != tab) t?.SetActive(false);
    }
}
