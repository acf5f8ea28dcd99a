using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>The three kinds of thing the shop sells.</summary>
public enum ShopGroup { Character, Backdrop, Consumable }

/// <summary>One of the shared flags, read and written through the names the run reads.</summary>
public sealed record ShopFlag(Func<int> Get, Action<int> Set);

/// <summary>
/// One thing the shop sells or offers: its saved keys and shared flags, its price, and the
/// controls the menu builds for it. A character or backdrop is owned once and then selected;
/// a consumable adds one to its count at each purchase.
/// </summary>
public sealed class ShopItem
{
    public required string Name { get; init; }
    public required ShopGroup Group { get; init; }

    /// <summary>Price in diamonds; 0 for the free character and backdrop, which are owned from the start.</summary>
    public int Price { get; set; }

    /// <summary>The key that records ownership (characters, backdrops) or the count (consumables); null when free.</summary>
    public string? OwnedKey { get; init; }

    /// <summary>The key that is 1 while this item is the selected one of its group; null for consumables.</summary>
    public string? SelectedKey { get; init; }

    public ShopFlag? Owned { get; init; }
    public ShopFlag? Selected { get; init; }

    /// <summary>Any positive value counts as owned or selected, not only 1 (an old save's repeat purchases left a 2 on the fifth backdrop).</summary>
    public bool AnyPositive { get; init; }

    /// <summary>The debug line a purchase writes, if any.</summary>
    public string? BoughtLine { get; init; }

    /// <summary>The debug line a selection writes, if any (the second backdrop logs its flag instead).</summary>
    public string? SelectedLine { get; init; }

    /// <summary>The selection writes its own flag to the log.</summary>
    public bool LogsSelectedFlag { get; init; }

    // The controls, set when the menu builds the item's card.
    public Button? Buy { get; set; }
    public Button? Select { get; set; }
    public GameObject? Marker { get; set; }

    /// <summary>The girl previews share one card: this item's page on it, shown when it is selected.</summary>
    public GameObject? Preview { get; set; }

    public bool IsFree => OwnedKey is null && Group != ShopGroup.Consumable;

    public bool IsOwned => IsFree || Owned is { } f && (AnyPositive ? f.Get() >= 1 : f.Get() == 1);

    // A second tap before the button turns must not take the price again: anything at or above 1 was bought.
    internal bool WasBought => IsFree || Owned is { } f && f.Get() >= 1;

    public bool IsSelected => Selected is { } f && (AnyPositive ? f.Get() >= 1 : f.Get() == 1);
}

/// <summary>
/// Everything the shop sells, in the shop's order, with the keys each one keeps in saved data.
/// The shop screen, its purchases and its selection all read this one table.
/// </summary>
public sealed class ShopCatalogue
{
    /// <summary>The character keys in the order the shop writes them and restores the marker (the last match wins).</summary>
    public static readonly string[] CharacterKeyOrder =
        [SaveKeys.Player1, SaveKeys.Player2, SaveKeys.Player3, SaveKeys.SelectPinkGirl, SaveKeys.SelectDarkGirl];

    public static readonly string[] BackdropKeyOrder = [SaveKeys.Bg1, SaveKeys.Bg2, SaveKeys.Bg3, SaveKeys.Bg4, SaveKeys.Bg5];

    /// <summary>The defaults of a new shop; the menu sets the prices it sells at.</summary>
    public ShopCatalogue()
    {
        Characters =
        [
            new() { Name = "Shadow", Group = ShopGroup.Character, SelectedKey = SaveKeys.Player1, Selected = new(() => Gamecontroller.player1, v => Gamecontroller.player1 = v), SelectedLine = "player 1" },
            Character("Fluff", SaveKeys.BuyPink, new(() => Gamecontroller.buypink, v => Gamecontroller.buypink = v),
                SaveKeys.Player2, new(() => Gamecontroller.player2, v => Gamecontroller.player2 = v), "player 2"),
            Character("Blanche", SaveKeys.BuyGirl, new(() => Gamecontroller.buygirl, v => Gamecontroller.buygirl = v),
                SaveKeys.Player3, new(() => Gamecontroller.player3, v => Gamecontroller.player3 = v), "player 3"),
            Character("Nyx", SaveKeys.BuyDarkGirl, new(() => Gamecontroller.buydarkgirl, v => Gamecontroller.buydarkgirl = v),
                SaveKeys.SelectDarkGirl, new(() => Gamecontroller.selectdarkgirl, v => Gamecontroller.selectdarkgirl = v), "player 3", "darkninjagirl has been bought"),
            Character("Rosa", SaveKeys.BuyPinkGirl, new(() => Gamecontroller.buypinkgirl, v => Gamecontroller.buypinkgirl = v),
                SaveKeys.SelectPinkGirl, new(() => Gamecontroller.selectpinkgirl, v => Gamecontroller.selectpinkgirl = v), "player 3"),
        ];
        Backdrops =
        [
            new() { Name = "City Dusk", Group = ShopGroup.Backdrop, SelectedKey = SaveKeys.Bg1, Selected = new(() => Gamecontroller.bg1, v => Gamecontroller.bg1 = v) },
            Backdrop("Pine Forest", SaveKeys.BuyBg2, new(() => Gamecontroller.buybg2, v => Gamecontroller.buybg2 = v),
                SaveKeys.Bg2, new(() => Gamecontroller.bg2, v => Gamecontroller.bg2 = v), logsFlag: true),
            Backdrop("Dune Sunset", SaveKeys.BuyBg3, new(() => Gamecontroller.buybg3, v => Gamecontroller.buybg3 = v),
                SaveKeys.Bg3, new(() => Gamecontroller.bg3, v => Gamecontroller.bg3 = v)),
            Backdrop("Snow Peaks", SaveKeys.BuyBg4, new(() => Gamecontroller.buybg4, v => Gamecontroller.buybg4 = v),
                SaveKeys.Bg4, new(() => Gamecontroller.bg4, v => Gamecontroller.bg4 = v)),
            Backdrop("Neon Night", SaveKeys.BuyBg5, new(() => Gamecontroller.buybg5, v => Gamecontroller.buybg5 = v),
                SaveKeys.Bg5, new(() => Gamecontroller.bg5, v => Gamecontroller.bg5 = v), anyPositive: true),
        ];
        Consumables =
        [
            new() { Name = "Extra life", Group = ShopGroup.Consumable, OwnedKey = SaveKeys.Life, Price = 5000 },
            new() { Name = "Potion", Group = ShopGroup.Consumable, OwnedKey = SaveKeys.Potion, Price = 5000 },
            new() { Name = "Shield", Group = ShopGroup.Consumable, OwnedKey = SaveKeys.Shield, Price = 5000 },
        ];
    }

    /// <summary>The five characters in the shop's order: Shadow (free), Fluff, then the three girls.</summary>
    public IReadOnlyList<ShopItem> Characters { get; }

    /// <summary>The five backdrops; the first is free.</summary>
    public IReadOnlyList<ShopItem> Backdrops { get; }

    /// <summary>Life, potion, shield.</summary>
    public IReadOnlyList<ShopItem> Consumables { get; }

    public IEnumerable<ShopItem> All => Characters.Concat(Backdrops).Concat(Consumables);

    /// <summary>The items of a group that can be selected, in the order their keys are written.</summary>
    public IReadOnlyList<ShopItem> SelectionOrder(ShopGroup group)
    {
        var (items, order) = group == ShopGroup.Character ? (Characters, CharacterKeyOrder) : (Backdrops, BackdropKeyOrder);
        return order.Select(k => items.Single(i => i.SelectedKey == k)).ToArray();
    }

    private static ShopItem Character(string name, string owned, ShopFlag ownedFlag, string selected, ShopFlag selectedFlag, string line, string? bought = null) =>
        new()
        {
            Name = name,
            Group = ShopGroup.Character,
            Price = 100000,
            OwnedKey = owned,
            Owned = ownedFlag,
            SelectedKey = selected,
            Selected = selectedFlag,
            SelectedLine = line,
            BoughtLine = bought,
        };

    private static ShopItem Backdrop(string name, string owned, ShopFlag ownedFlag, string selected, ShopFlag selectedFlag,
        bool logsFlag = false, bool anyPositive = false) =>
        new()
        {
            Name = name,
            Group = ShopGroup.Backdrop,
            Price = 100,
            OwnedKey = owned,
            Owned = ownedFlag,
            SelectedKey = selected,
            Selected = selectedFlag,
            LogsSelectedFlag = logsFlag,
            AnyPositive = anyPositive,
        };

    /// <summary>Reads the 18 ownership and selection flags from the saved data, in the shop's order.</summary>
    public void RestoreFlags(Engine.Storage.KeyValueStore store)
    {
        foreach (var item in Characters.Concat(Backdrops))
            if (item.Owned is { } f) f.Set(store.GetInt(item.OwnedKey!, 0));
        foreach (var group in new[] { ShopGroup.Character, ShopGroup.Backdrop })
            foreach (var item in SelectionOrder(group))
                item.Selected!.Set(store.GetInt(item.SelectedKey!, SaveKeys.DefaultOf(item.SelectedKey!)));
    }
}
