using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Shop;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public GameObject ShopPanel { get; set; } = null!;
        public Button CloseShop { get; set; } = null!;
        public Button CharactersTab { get; set; } = null!;
        public Button BackdropsTab { get; set; } = null!;
        public Button ItemsTab { get; set; } = null!;
        /// <summary>Buy and select buttons by item: characters 1–5 in the shop's order, then backdrops 1–5.</summary>
        public Button?[] CharacterBuy { get; set; } = new Button?[5];
        public Button?[] CharacterSelect { get; set; } = new Button?[5];
        public Button?[] BackdropBuy { get; set; } = new Button?[5];
        public Button?[] BackdropSelect { get; set; } = new Button?[5];
        public GameObject ConfirmPurchase { get; set; } = null!;
        public Button ConfirmBuy { get; set; } = null!;
        public Button CancelBuy { get; set; } = null!;
        public Button BuyLife { get; set; } = null!;
        public Button BuyPotion { get; set; } = null!;
        public Button BuyShield { get; set; } = null!;
    }

    /// <summary>Where the shop's card sits on the screen; everything in the shop is placed on it.</summary>
    public static readonly UiRect ShopCard = new(60, 36, 1160, 648);

    /// <summary>The tab contents' area on the shop card.</summary>
    private static readonly UiRect TabArea = new(40, 232, 1080, 396);

    private static readonly Rgba CardFill = new(58, 48, 100, 240), CardBorder = new(168, 152, 232);

    private static void BuildShop(Parts parts, GameObject overlay)
    {
        var shop = parts.Shop;
        var dim = Panel(overlay, "ShopPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        parts.ShopPanel = dim.GameObject;
        shop.ShopPanel = dim.GameObject;
        var card = Panel(dim.GameObject, "ShopCard", ShopCard, Palette.PanelDark);
        card.Border = Palette.Gold;
        var c = card.GameObject;
        Label(c, "Title", new UiRect(0, 12, ShopCard.Width, 64), "Shop", 56, TextAlign.Center, Palette.Gold);

        // The counters: balance and the three consumables, read from the saved data every frame.
        var counters = new (string Icon, string Caption)[] { (ContentNames.IconDiamond, "Diamonds"), (ContentNames.IconHeart, "Lives"), (ContentNames.IconPotion, "Potions"), (ContentNames.IconShield, "Shields") };
        var labels = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var box = Panel(c, counters[i].Caption + "Counter", new UiRect(40 + i * 276, 88, 252, 60), new Rgba(255, 255, 255, 22), covers: false);
            Image(box.GameObject, "Icon", new UiRect(10, 10, 40, 40), counters[i].Icon);
            // Caption above, count below: a count in the millions has the whole width to itself.
            Label(box.GameObject, "Caption", new UiRect(58, 4, 184, 20), counters[i].Caption, 18, TextAlign.Left, new Rgba(200, 200, 230));
            labels[i] = Label(box.GameObject, "Count", new UiRect(58, 24, 184, 32), "0", 28, TextAlign.Right, Palette.Text);
        }
        (shop.DiamondCount, shop.LifeCount, shop.PotionCount, shop.ShieldCount) = (labels[0], labels[1], labels[2], labels[3]);

        // The tabs first, so the pad's selection starts on them.
        parts.CharactersTab = Button(c, "CharactersTab", new UiRect(40, 164, 260, 56), "Characters", shop.ShowCharacters, Palette.Yellow);
        parts.BackdropsTab = Button(c, "BackdropsTab", new UiRect(316, 164, 260, 56), "Backdrops", shop.ShowBackdrops, Palette.Grey);
        parts.ItemsTab = Button(c, "ItemsTab", new UiRect(592, 164, 260, 56), "Items", shop.ShowItems, Palette.Grey);
        shop.CharactersTab = TabContent(c, "Characters");
        shop.BackdropsTab = TabContent(c, "Backdrops");
        shop.ItemsTab = TabContent(c, "Items");
        // Made after the tabs, so the pad's selection does not start on closing.
        parts.CloseShop = Button(c, "Close", new UiRect(ShopCard.Width - 84, 16, 64, 60), "", shop.CloseShop, Palette.Red, ContentNames.IconClose,
            Key.Escape, Key.PadEast);
        var tabs = c.AddComponent<TabHighlight>();
        tabs.Tabs = [(parts.CharactersTab, shop.CharactersTab), (parts.BackdropsTab, shop.BackdropsTab), (parts.ItemsTab, shop.ItemsTab)];

        BuildCards(shop.CharactersTab, shop, shop.Catalogue.Characters, ContentNames.CharacterCards, true, parts.CharacterBuy, parts.CharacterSelect);
        BuildCards(shop.BackdropsTab, shop, shop.Catalogue.Backdrops, ContentNames.BackdropCards, false, parts.BackdropBuy, parts.BackdropSelect);
        BuildItems(parts, shop);
        BuildQuestion(parts, dim.GameObject);
        shop.BackdropsTab.SetActive(false);
        shop.ItemsTab.SetActive(false);
        dim.GameObject.SetActive(false);
    }

    private static GameObject TabContent(GameObject card, string name)
    {
        // Fully transparent: it serves as a parent, so the item cards are placed relative to
        // TabArea and switched together.
        var p = Panel(card, name, TabArea, new Rgba(0, 0, 0, 0), covers: false);
        return p.GameObject;
    }

    /// <summary>An item card: a framed tile with a name on top.</summary>
    private static GameObject ItemCard(GameObject parent, string name, UiRect rect, string title)
    {
        var p = Panel(parent, name, rect, CardFill, covers: false);
        p.Border = CardBorder;
        Label(p.GameObject, "Name", new UiRect(0, 8, rect.Width, 44), title, 30, TextAlign.Center, Palette.Text);
        return p.GameObject;
    }

    /// <summary>The gold frame and tick that mark the selected item; hidden until the shop shows it.</summary>
    private static GameObject Marker(GameObject card, UiRect cardRect)
    {
        // Takes just the size from cardRect. The frame is a child of the card, so it starts at 0,
        // 0 even for a card at X 740; using the card's X here would shift it twice.
        var frame = Panel(card, "Selected", new UiRect(0, 0, cardRect.Width, cardRect.Height), new Rgba(0, 0, 0, 0), covers: false);
        frame.Border = Palette.Gold;
        var badge = Panel(frame.GameObject, "Badge", new UiRect(cardRect.Width - 60, 50, 52, 52), new Rgba(40, 150, 70), covers: false);
        // Half of the badge's 52, which makes it a circle.
        badge.CornerRadius = 26;
        badge.Border = Palette.Gold;
        Image(badge.GameObject, "Tick", new UiRect(7, 7, 38, 38), ContentNames.IconCheck);
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>
    /// The shop's prices: a character for about half an hour of play, a life, potion or shield
    /// for about three minutes, at the 30-odd diamonds a survived minute brings (README).
    /// </summary>
    public const int CharacterPrice = 1000, ConsumablePrice = 100, BackdropPrice = 100;

    private static void SetPrices(ShopKeeper shop)
    {
        foreach (var item in shop.Catalogue.All)
        {
            if (item.IsFree) continue;
            item.Price = item.Group switch
            {
                ShopGroup.Character => CharacterPrice,
                ShopGroup.Backdrop => BackdropPrice,
                _ => ConsumablePrice,
            };
        }
    }

    /// <summary>
    /// One tab of characters or backdrops: five cards laid out alike, each a name, a picture and
    /// one button in the same place: the price while not owned, then Select (Selected when chosen).
    /// </summary>
    private static void BuildCards(GameObject tab, ShopKeeper shop, IReadOnlyList<ShopItem> items, IReadOnlyList<string> pictures, bool portrait,
        Button?[] buyButtons, Button?[] selectButtons)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var rect = new UiRect(i * 220, 0, 200, 396);
            var card = ItemCard(tab, $"{item.Group}{i + 1}", rect, item.Name);
            var frame = Panel(card, "Preview", new UiRect(10, 64, 180, 220), new Rgba(0, 0, 0, 90), covers: false);
            var img = Image(frame.GameObject, "Card", new UiRect(4, 4, 172, 212), pictures[i]);
            img.PreserveAspect = portrait;
            var at = new UiRect(16, 306, 168, 64);
            item.Select = Button(card, "Select", at, "Select", () => shop.Select(item), Palette.Blue);
            if (!item.IsFree)
            {
                item.Buy = Button(card, "Buy", at, Text.Count(item.Price), () => shop.Buy(item), Palette.Green, ContentNames.IconDiamond);
                item.Select.GameObject.SetActive(false);
            }
            item.Marker = Marker(card, rect);
            (buyButtons[i], selectButtons[i]) = (item.Buy, item.Select);
        }
    }

    private static void BuildItems(Parts parts, ShopKeeper shop)
    {
        var tab = shop.ItemsTab!;
        (string Icon, string Blurb)[] looks =
        [
            (ContentNames.IconHeart, "Pays for a continue\nafter a hit"),
            (ContentNames.IconPotion, "Doubles every diamond\nof a run (first 5 s)"),
            (ContentNames.IconShield, "Takes one hit or\nlasts almost 20 s"),
        ];
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var item = shop.Catalogue.Consumables[i];
            var rect = new UiRect(i * 370, 0, 340, 396);
            var card = ItemCard(tab, item.Name, rect, item.Name);
            Image(card, "Icon", new UiRect(100, 64, 140, 140), looks[i].Icon);
            Label(card, "Blurb", new UiRect(10, 214, 320, 76), looks[i].Blurb, 22, TextAlign.Center, new Rgba(210, 210, 235));
            buttons[i] = Button(card, "Buy", new UiRect(40, 306, 260, 64), Text.Count(item.Price), () => shop.Buy(item), Palette.Green, ContentNames.IconDiamond);
            item.Buy = buttons[i];
        }
        (parts.BuyLife, parts.BuyPotion, parts.BuyShield) = (buttons[0], buttons[1], buttons[2]);
    }

    /// <summary>The question a purchase above <see cref="ShopKeeper.AskAbove"/> diamonds asks first.</summary>
    private static void BuildQuestion(Parts parts, GameObject shopPanel)
    {
        var shop = parts.Shop;
        var dim = Panel(shopPanel, "ConfirmPurchase", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        var box = Panel(dim.GameObject, "Card", new UiRect(340, 220, 600, 280), Palette.PanelDark.WithAlpha(255));
        box.Border = Palette.Gold;
        shop.ConfirmQuestion = Label(box.GameObject, "Question", new UiRect(20, 40, 560, 100), "", 36, TextAlign.Center, Palette.Text);
        shop.ConfirmQuestion.Wrap = true;
        // Cancel first: the pad's selection starts on it, so a quick double press spends nothing.
        parts.CancelBuy = Button(box.GameObject, "Cancel", new UiRect(310, 170, 250, 76), "Cancel", shop.CancelPurchase, Palette.Grey, null,
            Key.Escape, Key.PadEast);
        parts.ConfirmBuy = Button(box.GameObject, "Buy", new UiRect(40, 170, 250, 76), "Buy", shop.ConfirmPurchase, Palette.Green);
        dim.GameObject.SetActive(false);
        shop.ConfirmPanel = dim.GameObject;
        parts.ConfirmPurchase = dim.GameObject;
    }
}
