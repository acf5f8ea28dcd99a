using Flipside.Engine.Ui;
using Flipside.Game.Shop;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

public class PurchaseTests
{
    private const string NotEnough = "Oops You Don't have enough Daimond";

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

    /// <summary>Goes to the item's card as a player would and returns its buy button.</summary>
    private static Button Reveal(MenuKit m, string item)
    {
        var p = m.Parts;
        switch (item)
        {
            case "pink": m.OpenShop(); return p.CharacterBuy[1]!;
            case "girl": m.OpenShop(); m.Kit.Click(p.GirlPicks[0]); return p.CharacterBuy[2]!;
            case "darkgirl": m.OpenShop(); m.Kit.Click(p.GirlPicks[1]); return p.CharacterBuy[3]!;
            case "pinkgirl": m.OpenShop(); m.Kit.Click(p.GirlPicks[2]); return p.CharacterBuy[4]!;
            case "life": m.OpenShop(p.ItemsTab); return p.BuyLife;
            case "potion": m.OpenShop(p.ItemsTab); return p.BuyPotion;
            case "shield": m.OpenShop(p.ItemsTab); return p.BuyShield;
            default: m.OpenShop(p.BackdropsTab); return p.BackdropBuy[item[2] - '1']!;
        }
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_click_buys_at_or_above_the_price_and_refuses_below_it(string item, string key, int price)
    {
        foreach (int delta in new[] { -1, 0, 1 })
        {
            var m = new MenuKit(s => s.SetInt("Player's Apple", price + delta));
            var buy = Reveal(m, item);
            Assert.True(m.Kit.Engine.Ui.IsReachable(buy), $"{item}: its buy button should be on screen");
            Assert.Equal(Text.Count(price), buy.Text);
            m.Kit.Click(buy);
            if (delta < 0)
            {
                Assert.Equal((price - 1, 0), (m.Balance, m.Store.GetInt(key, 0)));
                Assert.Equal(NotEnough, Assert.Single(m.Kit.Toasts));
                Assert.True(buy.GameObject.ActiveSelf);
                continue;
            }
            Assert.Equal((delta, 1), (m.Balance, m.Store.GetInt(key, 0)));
            Assert.Empty(m.Kit.Toasts);
            // The persistent label follows the balance at once.
            Assert.Equal(Text.Count(delta), Game.Run.BalanceLabel.Instance!.cointext!.Text);
            if (item == "darkgirl") Assert.Contains("darkninjagirl has been bought", m.Kit.Lines);
            m.Kit.Frames(1);
            if (item is "life" or "potion" or "shield") continue;
            // Owned: the buy button has turned into the select button in its place.
            Assert.False(buy.GameObject.ActiveSelf, item);
            var select = buy.Transform.Parent!.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>())
                .Single(b => b is not null && b.Text == "Select");
            Assert.True(m.Kit.Engine.Ui.IsReachable(select!), item);
        }
    }

    [Theory]
    [InlineData(nameof(ShopKeeper.buypink), "buypink", 1000)]
    [InlineData(nameof(ShopKeeper.buygirl), "buygirl", 1000)]
    [InlineData(nameof(ShopKeeper.buydarkkgirl), "buydarkgirl", 1000)]
    [InlineData(nameof(ShopKeeper.buypinkgirl), "buypinkgirl", 1000)]
    [InlineData(nameof(ShopKeeper.buybg2), "buybg2", 100)]
    [InlineData(nameof(ShopKeeper.buybg5), "buybg5", 100)]
    public void An_owned_character_or_backdrop_is_not_sold_again_before_its_button_turns(string handler, string key, int price)
    {
        var m = new MenuKit(s => s.SetInt("Player's Apple", 3 * price));
        var buy = typeof(ShopKeeper).GetMethod(handler)!;
        buy.Invoke(m.Parts.Shop, null);
        buy.Invoke(m.Parts.Shop, null); // same frame: the button has not turned yet
        Assert.Equal((2 * price, 1), (m.Balance, m.Store.GetInt(key, 0)));
        Assert.Equal(1, (int)typeof(Gamecontroller).GetField(key)!.GetValue(null)!);
    }

    [Fact]
    public void Consumables_sell_again_and_again_until_the_balance_runs_out()
    {
        var m = new MenuKit(s => { s.SetInt("Player's Apple", 300); s.SetInt("life", 41); });
        m.OpenShop(m.Parts.ItemsTab);
        m.Kit.Click(m.Parts.BuyLife);
        m.Kit.Click(m.Parts.BuyPotion);
        m.Kit.Click(m.Parts.BuyShield);
        Assert.Equal((0, 42, 1, 1), (m.Balance, m.Store.GetInt("life", 0), m.Store.GetInt("potion", 0), m.Store.GetInt("sheilddd", 0)));
        // The shop's counters show the saved values.
        var p = m.Parts.Shop;
        Assert.Equal(("0", "42", "1", "1"), (p.daimond!.Text, p.lives!.Text, p.potionss!.Text, p.sheildss!.Text));
        m.Kit.Click(m.Parts.BuyLife);
        Assert.Equal(NotEnough, Assert.Single(m.Kit.Toasts));
        Assert.Equal(42, m.Store.GetInt("life", 0));
    }
}
