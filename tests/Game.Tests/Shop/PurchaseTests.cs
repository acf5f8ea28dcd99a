/*
 * Tests buying in the shop: prices, refusals, the confirmation for dear items, repeat sales and
 * the welcome gift. Most tests start a MenuKit with a chosen balance, open the tab that holds the
 * item, click its buy button and compare the balance, the saved key and the buttons. A price above
 * 500 puts a question between the click and the sale, and an owned look swaps its buy button for a
 * select button one frame later. LaterPurchases replaces the shop's purchase service to hold the
 * answer back and show what happens while the shop waits.
 */
using Flipside.Engine.Ui;
using Flipside.Game.Shop;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

public class PurchaseTests
{
    private const string NotEnough = "You don't have enough diamonds";

    /// <summary>Item, the key its purchase records, the price with the menu's prices.</summary>
    public static TheoryData<string, string, int> Items => new()
    {
        { "pink", "buypink", 1000 },
        { "girl", "buygirl", 1000 },
        { "darkgirl", "buydarkgirl", 1000 },
        { "pinkgirl", "buypinkgirl", 1000 },
        { "bg2", "buybg2", 100 },
        { "bg3", "buybg3", 100 },
        { "bg4", "buybg4", 100 },
        { "bg5", "buybg5", 100 },
        { "life", "life", 100 },
        { "potion", "potion", 100 },
        { "shield", "sheilddd", 100 },
    };

    /// <summary>
    /// The position here is the index into CharacterBuy. The first entry only fills slot 0, so
    /// "pink" gives 1 and "pinkgirl" gives 4.
    /// </summary>
    private static readonly string[] Characters = ["", "pink", "girl", "darkgirl", "pinkgirl"];

    /// <summary>Goes to the item's card as a player would and returns its buy button.</summary>
    private static Button Reveal(MenuKit m, string item)
    {
        var p = m.Parts;
        switch (item)
        {
            case "life": m.OpenShop(p.ItemsTab); return p.BuyLife;
            case "potion": m.OpenShop(p.ItemsTab); return p.BuyPotion;
            case "shield": m.OpenShop(p.ItemsTab); return p.BuyShield;
            // Matches a three-character name and turns its digit into an index: for "bg2", '2' -
            // '1' is 1, the second backdrop. "bg1" is not among the items.
            case ['b', 'g', var n]: m.OpenShop(p.BackdropsTab); return p.BackdropBuy[n - '1']!;
            default: m.OpenShop(); return p.CharacterBuy[Array.IndexOf(Characters, item)]!;
        }
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_click_buys_at_or_above_the_price_and_refuses_below_it(string item, string key, int price)
    {
        // One below, exactly at and one above the price. For a price of 100 the balances are 99,
        // 100 and 101, and the last two leave 0 and 1, which is delta itself.
        foreach (int delta in new[] { -1, 0, 1 })
        {
            var m = new MenuKit(s => s.SetInt("Player's Apple", price + delta));
            var buy = Reveal(m, item);
            Assert.True(m.Kit.Engine.Ui.IsReachable(buy), $"{item}: its buy button should be on screen");
            Assert.Equal(Text.Count(price), buy.Text);
            m.Kit.Click(buy);
            if (delta < 0)
            {
                // A refusal leaves the balance and the item's key untouched and comes before any
                // question, even for a dear item.
                Assert.Equal((price - 1, 0), (m.Balance, m.Store.GetInt(key, 0)));
                Assert.Equal(NotEnough, Assert.Single(m.Kit.Toasts));
                Assert.False(m.Parts.ConfirmPurchase.ActiveSelf);
                Assert.True(buy.GameObject.ActiveSelf);
                continue;
            }
            // Above 500 diamonds the shop asks first.
            Assert.Equal(price > 500, m.Parts.ConfirmPurchase.ActiveSelf);
            // Cheaper items are sold by the first click, so there is nothing to confirm.
            if (price > 500) m.Kit.Click(m.Parts.ConfirmBuy);
            Assert.Equal((delta, 1), (m.Balance, m.Store.GetInt(key, 0)));
            Assert.Empty(m.Kit.Toasts);
            // The persistent label follows the balance at once.
            Assert.Equal(Text.Count(delta), Game.Run.BalanceLabel.Instance!.cointext!.Text);
            if (item == "darkgirl") Assert.Contains("darkninjagirl has been bought", m.Kit.Lines);
            m.Kit.Frames(1);
            // Consumables can be bought again, so their buttons do not turn and the checks below
            // do not apply.
            if (item is "life" or "potion" or "shield") continue;
            // Owned and chosen: the buy button has turned into the select button in its place, reading "Selected".
            Assert.False(buy.GameObject.ActiveSelf, item);
            // The select button is found as the only other button under the same parent, so a
            // third button on the card would make Single throw.
            var select = buy.Transform.Parent!.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>())
                .Single(b => b is not null && b != buy);
            Assert.True(m.Kit.Engine.Ui.IsReachable(select!), item);
            Assert.Equal("Selected", select!.Text);
        }
    }

    [Fact]
    public void An_owned_character_or_backdrop_is_not_sold_again_before_its_button_turns()
    {
        // Two characters above the asking price and two backdrops below it, so both ways of buying
        // are tried.
        foreach (var pick in new Func<ShopCatalogue, ShopItem>[] { c => c.Characters[1], c => c.Characters[3], c => c.Backdrops[1], c => c.Backdrops[4] })
        {
            var m = new MenuKit(s => s.SetInt("Player's Apple", 5000));
            var shop = m.Parts.Shop;
            var item = pick(shop.Catalogue);
            shop.Buy(item);
            // Needed for the characters, which wait for an answer. The backdrops are already sold
            // by then, and the call must not charge them again.
            shop.ConfirmPurchase();
            shop.Buy(item); // same frame: the button has not turned yet
            shop.ConfirmPurchase();
            // A second sale would show in the balance: a character costing 1,000 leaves 4,000 once
            // and 3,000 twice.
            Assert.Equal((5000 - item.Price, 1), (m.Balance, m.Store.GetInt(item.OwnedKey!, 0)));
            Assert.Equal(1, item.Owned!.Get());
        }
    }

    [Fact]
    public void A_dear_purchase_asks_and_cancel_spends_nothing()
    {
        var m = new MenuKit(s => s.SetInt("Player's Apple", 2500));
        m.OpenShop();
        m.Kit.Click(m.Parts.CharacterBuy[3]!);
        Assert.True(m.Parts.ConfirmPurchase.ActiveSelf);
        Assert.Equal("Buy Nyx for 1,000 diamonds?", m.Parts.Shop.ConfirmQuestion!.Text);
        // The question covers the shop: nothing under it can be clicked.
        m.Kit.Frames(1);
        // The frame before this lets the question take its place on top; the check then uses a
        // different buy button from the one clicked.
        Assert.False(m.Kit.Engine.Ui.IsReachable(m.Parts.CharacterBuy[1]!));
        m.Kit.Click(m.Parts.CancelBuy);
        Assert.Equal((2500, 0, false), (m.Balance, m.Store.GetInt("buydarkgirl", 0), m.Parts.ConfirmPurchase.ActiveSelf));
        Assert.Equal(1, m.Store.GetInt("player1", 1));

        // The back key answers the question, not the shop under it.
        m.Kit.Click(m.Parts.CharacterBuy[1]!);
        m.Kit.Frames(1);
        m.Kit.Press(Engine.Input.Key.Escape);
        // Escape closes the question only: the shop panel stays open and no diamonds are spent.
        Assert.Equal((false, true, 2500), (m.Parts.ConfirmPurchase.ActiveSelf, m.Parts.ShopPanel.ActiveSelf, m.Balance));
    }

    [Fact]
    public void Consumables_sell_again_and_again_until_the_balance_runs_out()
    {
        // 300 diamonds pay for exactly three items at 100 each. Starting at 41 lives shows that a
        // purchase adds to the saved count and does not set it to 1.
        var m = new MenuKit(s => { s.SetInt("Player's Apple", 300); s.SetInt("life", 41); });
        m.OpenShop(m.Parts.ItemsTab);
        m.Kit.Click(m.Parts.BuyLife);
        m.Kit.Click(m.Parts.BuyPotion);
        m.Kit.Click(m.Parts.BuyShield);
        Assert.Equal((0, 42, 1, 1), (m.Balance, m.Store.GetInt("life", 0), m.Store.GetInt("potion", 0), m.Store.GetInt("sheilddd", 0)));
        // The shop's counters show the saved values.
        var p = m.Parts.Shop;
        Assert.Equal(("0", "42", "1", "1"), (p.DiamondCount!.Text, p.LifeCount!.Text, p.PotionCount!.Text, p.ShieldCount!.Text));
        m.Kit.Click(m.Parts.BuyLife);
        Assert.Equal(NotEnough, Assert.Single(m.Kit.Toasts));
        Assert.Equal(42, m.Store.GetInt("life", 0));
    }

    /// <summary>A purchase service whose answer comes when the test gives it.</summary>
    private sealed class LaterPurchases : IPurchaseService
    {
        public List<(ShopItem Item, IReadOnlyList<(string Key, int Value)> Records, Action<bool> Done)> Asked { get; } = [];

        public void Purchase(ShopItem item, IReadOnlyList<(string Key, int Value)> records, Action<bool> done) => Asked.Add((item, records, done));
    }

    [Fact]
    public void The_shop_buys_through_its_purchase_service_and_waits_for_its_answer()
    {
        var m = new MenuKit(s => s.SetInt("Player's Apple", 300));
        var later = new LaterPurchases();
        m.Parts.Shop.Purchases = later;
        m.OpenShop(m.Parts.BackdropsTab);
        m.Kit.Click(m.Parts.BackdropBuy[2]!);
        m.Kit.Click(m.Parts.BackdropBuy[2]!);
        // Two clicks but one request: while an answer is pending, another click on the same item
        // asks for nothing.
        var (item, records, done) = Assert.Single(later.Asked);
        Assert.Equal("Dune Sunset", item.Name);
        // The purchase and the selection travel as one list: the owned flag first, then all five
        // backdrop flags with only the bought one at 1.
        Assert.Equal([("buybg3", 1), ("bg1", 0), ("bg2", 0), ("bg3", 1), ("bg4", 0), ("bg5", 0)], records);
        // Nothing is taken or marked as owned before the answer arrives.
        Assert.Equal((300, 0), (m.Balance, Gamecontroller.buybg3));

        // Refused: nothing changes, and the button may be tried again.
        done(false);
        m.Kit.Frames(1);
        Assert.Equal((0, 1, true), (Gamecontroller.buybg3, Gamecontroller.bg1, m.Parts.BackdropBuy[2]!.GameObject.ActiveSelf));
        m.Kit.Click(m.Parts.BackdropBuy[2]!);
        // The refusal cleared the pending state, so the retry made a second request, which is the
        // last in the list.
        later.Asked[^1].Done(true);
        m.Kit.Frames(1);
        Assert.Equal((1, 0, 1), (Gamecontroller.buybg3, Gamecontroller.bg1, Gamecontroller.bg3));
        Assert.Equal("Selected", m.Parts.BackdropSelect[2]!.Text);
    }

    [Fact]
    public void After_the_first_run_a_newcomer_gets_the_price_of_a_first_shield_once()
    {
        var store = Engine.Storage.KeyValueStore.InMemory();
        // Before any run: nothing.
        var m = new MenuKit(store);
        Assert.Equal(0, m.Balance);
        // A saved high score marks the player as having finished a run. The gift of 100 on top of
        // 6 gives 106, one shield's price with the old balance left over.
        store.SetInts(("Player's HighScore", 58), ("Player's Apple", 6));
        m = new MenuKit(store);
        Assert.Equal((106, 1), (m.Balance, store.GetInt("welcomegift")));
        Assert.Contains(WelcomeGift.Message, m.Kit.Toasts);
        m.OpenShop(m.Parts.ItemsTab);
        m.Kit.Click(m.Parts.BuyShield);
        Assert.Equal((6, 1), (m.Balance, store.GetInt("sheilddd")));
        // Once only.
        m = new MenuKit(store);
        Assert.Equal(6, m.Balance);

        // A balance at the top stays there rather than wrapping round.
        var full = Engine.Storage.KeyValueStore.InMemory();
        full.SetInts(("Player's HighScore", 58), ("Player's Apple", int.MaxValue - 10));
        // Only 10 below the top, a plain addition of 100 would overflow to a negative number; the
        // sum is capped at int.MaxValue instead.
        Assert.Equal(int.MaxValue, new MenuKit(full).Balance);
    }
}
