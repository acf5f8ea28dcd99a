/*
 * Checks how the shop and the ranking panel take the menu's place and give it back. Each test
 * builds its own MenuKit, clicks the real buttons, and reads which groups are active, the log
 * lines and the calls the ad recorder counted. Closing the shop has to ask for an ad while its
 * panel is still up, whereas closing the ranking asks for none.
 */
using Flipside.Game.Settings;
using Flipside.Game.Social;

namespace Flipside.Game.Tests.Shop;

public class ShopScreenTests
{
    /// <summary>
    /// The order is title, play, social, bar, and the tests compare by position.
    /// </summary>
    private static bool[] MenuGroups(MenuKit m) =>
        [m.Parts.TitleGroup.ActiveSelf, m.Parts.PlayGroup.ActiveSelf, m.Parts.SocialGroup.ActiveSelf, m.Parts.MenuBar.ActiveSelf];

    [Fact]
    public void Opening_hides_the_menu_and_closing_asks_for_an_ad_before_the_panels_change()
    {
        var m = new MenuKit();
        m.OpenShop();
        Assert.Equal([false, false, false, false], MenuGroups(m));
        Assert.True(m.Parts.ShopPanel.ActiveSelf);
        Assert.Equal("shop open hn rahi hai", m.Kit.Lines[^1]);

        bool? shopUpWhenAsked = null;
        // The ??= keeps what the first request saw; a later one cannot overwrite it. If no ad is
        // asked for, the value stays null and Assert.True fails.
        m.Ads.OnAsked = () => shopUpWhenAsked ??= m.Parts.ShopPanel.ActiveSelf;
        int created = m.Ads.Count("create flipside-interstitial");
        m.Kit.Click(m.Parts.CloseShop);
        Assert.True(shopUpWhenAsked);
        Assert.Contains("Full screen ad not loaded", m.Kit.Lines);
        Assert.Equal(created + 1, m.Ads.Count("create flipside-interstitial")); // the next one loads at once
        Assert.Equal([true, true, true, true], MenuGroups(m));
        Assert.False(m.Parts.ShopPanel.ActiveSelf);

        // Every close asks again; a loaded ad is shown.
        m.Ads.Created[^1].Loaded = true;
        m.OpenShop();
        m.Kit.Click(m.Parts.CloseShop);
        // Showing an ad creates the next one, so the ad that was loaded is now second from the
        // end.
        Assert.True(m.Ads.Created[^2].Shown);
        // One show after two closes: the first close found its ad not loaded and showed nothing.
        Assert.Equal(1, m.Ads.Count("show"));
    }

    [Fact]
    public void With_no_ad_manager_the_shop_still_closes()
    {
        var m = new MenuKit();
        m.OpenShop();
        // Cleared only after the shop is open, so it is the close that meets the missing manager.
        AdManager.instance = null;
        m.Kit.Click(m.Parts.CloseShop);
        Assert.False(m.Parts.ShopPanel.ActiveSelf);
        Assert.Empty(m.Kit.Errors);
    }

    [Fact]
    public void The_tabs_show_one_content_at_a_time()
    {
        var m = new MenuKit();
        var s = m.Parts.Shop;
        m.OpenShop();
        // Opening the shop lands on the characters without a tab click.
        Assert.Equal((true, false, false), (s.CharactersTab!.ActiveSelf, s.BackdropsTab!.ActiveSelf, s.ItemsTab!.ActiveSelf));
        m.Kit.Click(m.Parts.ItemsTab);
        Assert.Equal((false, false, true), (s.CharactersTab.ActiveSelf, s.BackdropsTab.ActiveSelf, s.ItemsTab.ActiveSelf));
        m.Kit.Click(m.Parts.BackdropsTab);
        Assert.Equal((false, true, false), (s.CharactersTab.ActiveSelf, s.BackdropsTab.ActiveSelf, s.ItemsTab.ActiveSelf));
        m.Kit.Click(m.Parts.CharactersTab);
        Assert.Equal((true, false, false), (s.CharactersTab.ActiveSelf, s.BackdropsTab.ActiveSelf, s.ItemsTab.ActiveSelf));
    }

    [Fact]
    public void The_ranking_opens_only_when_logged_in_and_closing_it_asks_for_no_ad()
    {
        var m = new MenuKit();
        // Nobody is logged in yet: the click may only toast, and all four menu groups stay.
        m.Kit.Click(m.Parts.OpenRanking);
        Assert.Equal(MainMenu.LogInFirst, Assert.Single(m.Kit.Toasts));
        Assert.Equal([true, true, true, true], MenuGroups(m));
        Assert.False(m.Parts.RankingPanel.ActiveSelf);

        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
        m.Kit.Click(m.Parts.OpenRanking);
        Assert.True(m.Parts.RankingPanel.ActiveSelf);
        Assert.Equal([false, false, false, false], MenuGroups(m));
        Assert.Contains("shop open hn rahi hai", m.Kit.Lines);
        // Counted after the panel opened, so the comparison below covers the close alone.
        int asked = m.Ads.Count("asked");
        m.Kit.Click(m.Parts.CloseRanking);
        Assert.False(m.Parts.RankingPanel.ActiveSelf);
        Assert.Equal([true, true, true, true], MenuGroups(m));
        Assert.Equal(asked, m.Ads.Count("asked"));
    }
}
