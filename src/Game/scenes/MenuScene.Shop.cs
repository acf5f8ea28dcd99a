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
        public Button[] GirlPicks { get; set; } = new Button[3];
        public Button BuyLife { get; set; } = null!;
        public Button BuyPotion { get; set; } = null!;
        public Button BuyShield { get; set; } = null!;
    }

    /// <summary>Where the shop's card sits on the screen; everything in the shop is placed on it.</summary>
    public static readonly UiRect ShopCard = new(60, 36, 1160, 648);

    /// <summary>The tab contents' area on the shop card.</summary>
    private static readonly UiRect TabArea = new(40, 232, 1080, 396);

    private static readonly Rgba CardFill = new(58, 48, 100, 240), CardBorder = new(168, 152, 232);

    private static readonly string[] CharacterNames = ["Shadow", "Fluff", "Blanche", "Nyx", "Rosa"];
    private static readonly string[] BackdropNames = ["City Dusk", "Pine Forest", "Dune Sunset", "Snow Peaks", "Neon Night"];

    private static void BuildShop(Parts parts, GameObject overlay)
    {
        var shop = parts.Shop;
        var dim = Panel(overlay, "ShopPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        parts.ShopPanel = dim.GameObject;
        shop.shop = dim.GameObject;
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
        shop.daimond = labels[0];
        shop.lives = labels[1];
        shop.potionss = labels[2];
        shop.sheildss = labels[3];

        // The tabs first, so the pad's selection starts on them.
        parts.CharactersTab = Button(c, "CharactersTab", new UiRect(40, 164, 260, 56), "Characters", shop.charactes, Palette.Yellow);
        parts.BackdropsTab = Button(c, "BackdropsTab", new UiRect(316, 164, 260, 56), "Backdrops", shop.background, Palette.Grey);
        parts.ItemsTab = Button(c, "ItemsTab", new UiRect(592, 164, 260, 56), "Items", shop.Itemsss, Palette.Grey);
        shop.character = TabContent(c, "Characters");
        shop.backgrounds = TabContent(c, "Backdrops");
        shop.Items = TabContent(c, "Items");
        // Made after the tabs, so the pad's selection does not start on closing.
        parts.CloseShop = Button(c, "Close", new UiRect(ShopCard.Width - 84, 16, 64, 60), "", shop.closeshop, Palette.Red, ContentNames.IconClose,
            Key.Escape, Key.PadEast);
        var tabs = c.AddComponent<TabHighlight>();
        tabs.Tabs = [(parts.CharactersTab, shop.character), (parts.BackdropsTab, shop.backgrounds), (parts.ItemsTab, shop.Items)];

        BuildCharacters(parts, shop);
        BuildBackdropCards(parts, shop);
        BuildItems(parts, shop);
        shop.backgrounds.SetActive(false);
        shop.Items.SetActive(false);
        dim.GameObject.SetActive(false);
    }

    private static GameObject TabContent(GameObject card, string name)
    {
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
        var frame = Panel(card, "Selected", new UiRect(0, 0, cardRect.Width, cardRect.Height), new Rgba(0, 0, 0, 0), covers: false);
        frame.Border = Palette.Gold;
        var badge = Panel(frame.GameObject, "Badge", new UiRect(cardRect.Width - 60, 50, 52, 52), new Rgba(40, 150, 70), covers: false);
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
    public const int CharacterPrice = 1000, ConsumablePrice = 100;

    private static void SetPrices(ShopKeeper shop)
    {
        shop.unlockpink = shop.unlockgirl = shop.unlockgirldark = shop.unlockgirlpink = CharacterPrice;
        shop.unlocklives = shop.buypotion = shop.buysheild = ConsumablePrice;
        // The backdrops keep their price of 100.
    }

    /// <summary>A buy button showing the price; a select button in the same place, hidden.</summary>
    private static (Button Buy, Button Select) BuySelect(GameObject card, UiRect at, int price, Action buy, Action select)
    {
        var b = Button(card, "Buy", at, Text.Count(price), buy, Palette.Green, ContentNames.IconDiamond);
        var s = Button(card, "Select", at, "Select", select, Palette.Blue, null);
        s.GameObject.SetActive(false);
        return (b, s);
    }

    private static void BuildCharacters(Parts parts, ShopKeeper shop)
    {
        var tab = shop.character!;
        var rect = new UiRect(0, 0, 340, 396);
        var imageAt = new UiRect(70, 56, 200, 230);
        var buttonAt = new UiRect(40, 306, 260, 64);

        // The free runner: select only.
        var black = ItemCard(tab, "Character1", rect, CharacterNames[0]);
        Image(black, "Card", imageAt, ContentNames.CharacterCards[0]);
        parts.CharacterSelect[0] = Button(black, "Select", buttonAt, "Select", shop.balckcharacter, Palette.Blue);
        shop.selected1 = Marker(black, rect);

        var pinkRect = rect with { X = 370 };
        var pink = ItemCard(tab, "Character2", pinkRect, CharacterNames[1]);
        Image(pink, "Card", imageAt, ContentNames.CharacterCards[1]);
        (shop.pinkybuy, shop.pinkySelect) = Track(parts, 1, BuySelect(pink, buttonAt, shop.unlockpink, shop.buypink, shop.pinkcharacter));
        shop.selected2 = Marker(pink, pinkRect);

        // The three girls share one card: the small buttons below choose whose preview it shows.
        var girlsRect = rect with { X = 740 };
        var girls = Panel(tab, "Girls", girlsRect, CardFill, covers: false);
        girls.Border = CardBorder;
        var girlImage = new UiRect(90, 52, 160, 190);
        var girlButton = new UiRect(40, 250, 260, 60);
        (string Name, int Index, int Price, Action Buy, Action Select)[] rows =
        [
            (CharacterNames[2], 2, shop.unlockgirl, shop.buygirl, shop.girlcharacter),
            (CharacterNames[3], 3, shop.unlockgirldark, shop.buydarkkgirl, shop.darkgirlcaracter),
            (CharacterNames[4], 4, shop.unlockgirlpink, shop.buypinkgirl, shop.pinkgirlcaracter),
        ];
        var previews = new GameObject[3];
        var markers = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var row = rows[i];
            var preview = Panel(girls.GameObject, $"Girl{i + 1}", new UiRect(0, 0, girlsRect.Width, girlsRect.Height), new Rgba(0, 0, 0, 0), covers: false);
            var g = preview.GameObject;
            Label(g, "Name", new UiRect(0, 8, girlsRect.Width, 44), row.Name, 30, TextAlign.Center, Palette.Text);
            Image(g, "Card", girlImage, ContentNames.CharacterCards[row.Index]);
            Track(parts, row.Index, BuySelect(g, girlButton, row.Price, row.Buy, row.Select));
            markers[i] = Marker(g, girlsRect);
            g.SetActive(i == 0);
            previews[i] = g;
        }
        (shop.girlbuy, shop.girlselect) = (parts.CharacterBuy[2]!.GameObject, parts.CharacterSelect[2]!.GameObject);
        (shop.darkgirlbuy, shop.darkgirlselect) = (parts.CharacterBuy[3]!.GameObject, parts.CharacterSelect[3]!.GameObject);
        (shop.pinkgirlbuy, shop.pinkgirlselect) = (parts.CharacterBuy[4]!.GameObject, parts.CharacterSelect[4]!.GameObject);
        (shop.girl1, shop.girl2, shop.girl3) = (previews[0], previews[1], previews[2]);
        // Marker order is the characters' order: girl, dark girl, pink girl.
        (shop.selected3, shop.selected4, shop.selected5) = (markers[0], markers[1], markers[2]);

        Action[] picks = [shop.girl11, shop.girl22, shop.girl33];
        for (int i = 0; i < 3; i++)
        {
            var pick = Button(girls.GameObject, $"Pick{i + 1}", new UiRect(28 + i * 100, 322, 84, 62), "", picks[i], new Rgba(255, 255, 255, 40),
                ContentNames.CharacterCards[2 + i]);
            parts.GirlPicks[i] = pick;
        }
        girls.GameObject.AddComponent<TabHighlight>().Tabs = [(parts.GirlPicks[0], previews[0]), (parts.GirlPicks[1], previews[1]), (parts.GirlPicks[2], previews[2])];
    }

    private static (GameObject, GameObject) Track(Parts parts, int index, (Button Buy, Button Select) pair)
    {
        parts.CharacterBuy[index] = pair.Buy;
        parts.CharacterSelect[index] = pair.Select;
        return (pair.Buy.GameObject, pair.Select.GameObject);
    }

    private static void BuildBackdropCards(Parts parts, ShopKeeper shop)
    {
        var tab = shop.backgrounds!;
        (int Price, Action? Buy, Action Select)[] rows =
        [
            (0, null, shop.background1),
            (shop.unlockbg2, shop.buybg2, shop.background2),
            (shop.unlockbg3, shop.buybg3, shop.background3),
            (shop.unlockbg4, shop.buybg4, shop.background4),
            (shop.unlockbg5, shop.buybg5, shop.background5),
        ];
        var markers = new GameObject[5];
        var buy = new GameObject?[5];
        var select = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            var rect = new UiRect(i * 220, 0, 200, 396);
            var card = ItemCard(tab, $"Backdrop{i + 1}", rect, BackdropNames[i]);
            var frame = Panel(card, "Preview", new UiRect(10, 64, 180, 200), new Rgba(0, 0, 0, 90), covers: false);
            var img = Image(frame.GameObject, "Card", new UiRect(4, 4, 172, 192), ContentNames.BackdropCards[i]);
            img.PreserveAspect = false;
            var at = new UiRect(16, 300, 168, 64);
            if (rows[i].Buy is { } b)
            {
                var pair = BuySelect(card, at, rows[i].Price, b, rows[i].Select);
                (parts.BackdropBuy[i], parts.BackdropSelect[i]) = (pair.Buy, pair.Select);
                (buy[i], select[i]) = (pair.Buy.GameObject, pair.Select.GameObject);
            }
            else parts.BackdropSelect[i] = Button(card, "Select", at, "Select", rows[i].Select, Palette.Blue);
            markers[i] = Marker(card, rect);
        }
        (shop.selected11, shop.selected22, shop.selected33, shop.selected44, shop.selected55) = (markers[0], markers[1], markers[2], markers[3], markers[4]);
        (shop.bg2buy, shop.bg2select, shop.bg3buy, shop.bg3select) = (buy[1], select[1], buy[2], select[2]);
        (shop.bg4buy, shop.bg4select, shop.bg5buy, shop.bg5select) = (buy[3], select[3], buy[4], select[4]);
    }

    private static void BuildItems(Parts parts, ShopKeeper shop)
    {
        var tab = shop.Items!;
        (string Name, string Icon, string Blurb, int Price, Action Buy)[] rows =
        [
            ("Extra life", ContentNames.IconHeart, "Pays for a continue\nafter a hit", shop.unlocklives, shop.livesss),
            ("Potion", ContentNames.IconPotion, "Doubles every diamond\nof a run (first 5 s)", shop.buypotion, shop.potionn),
            ("Shield", ContentNames.IconShield, "Takes one hit or\nlasts almost 20 s", shop.buysheild, shop.sheilds),
        ];
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            var rect = new UiRect(i * 370, 0, 340, 396);
            var card = ItemCard(tab, rows[i].Name, rect, rows[i].Name);
            Image(card, "Icon", new UiRect(100, 64, 140, 140), rows[i].Icon);
            Label(card, "Blurb", new UiRect(10, 214, 320, 76), rows[i].Blurb, 22, TextAlign.Center, new Rgba(210, 210, 235));
            buttons[i] = Button(card, "Buy", new UiRect(40, 306, 260, 64), Text.Count(rows[i].Price), rows[i].Buy, Palette.Green, ContentNames.IconDiamond);
        }
        (parts.BuyLife, parts.BuyPotion, parts.BuyShield) = (buttons[0], buttons[1], buttons[2]);
    }
}
