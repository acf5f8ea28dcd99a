/*
 * Checks how AdManager starts the ad service, keeps an ad loading ahead and holds its single
 * static instance, using the recorded calls and created ads of MenuKit's ad service.
 */
using Flipside.Game.Scenes;
using Flipside.Game.Settings;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Settings;

public class AdManagerTests
{
    [Fact]
    public void It_starts_the_service_with_the_builds_ids_and_loads_one_ahead()
    {
        var m = new MenuKit();
        Assert.Equal(["init " + AdSettings.Build.AppId, "create " + AdSettings.Build.InterstitialAdUnitId, "load"], m.Ads.Calls);
        Assert.Same(m.Parts.Ads, AdManager.instance);
    }

    [Fact]
    public void Two_requests_in_a_row_show_the_loaded_ad_then_find_the_fresh_one_loading()
    {
        var m = new MenuKit();
        // One ad is marked loaded by hand. The first request shows it and creates a second; that
        // one is not loaded, so the next request logs the line and creates a third.
        m.Ads.Created[0].Loaded = true;
        m.Parts.Ads.ShowFullScreenAd();
        m.Parts.Ads.ShowFullScreenAd();
        Assert.True(m.Ads.Created[0].Shown);
        Assert.False(m.Ads.Created[1].Shown);
        Assert.Equal(3, m.Ads.Created.Count);
        Assert.Single(m.Kit.Lines, "Full screen ad not loaded");
        Assert.Same(m.Ads.Created[2], m.Parts.Ads.fullScreenAd);
    }

    [Fact]
    public void A_second_manager_takes_itself_out_and_the_first_keeps_serving()
    {
        var m = new MenuKit();
        AdManager? second = null;
        m.Kit.Engine.Build(() => second = m.Kit.Engine.CreateObject("Another").AddComponent<AdManager>());
        m.Kit.Frames(2);
        Assert.Same(m.Parts.Ads, AdManager.instance);
        // The newcomer disables itself without starting the service, so the init count stays at
        // one.
        Assert.False(second!.Enabled);
        Assert.Equal(1, m.Ads.Calls.Count(c => c.StartsWith("init")));
    }

    [Fact]
    public void The_run_registers_its_own_once_the_menus_is_gone()
    {
        var m = new MenuKit();
        m.Kit.Click(m.Parts.Play);
        m.Kit.Frames(1);
        Assert.Same(m.Kit.Engine.Scene.Parts<GamePlayScene.Parts>().Ads, AdManager.instance);
        // One init came from the menu's manager and one from the run's, since both scenes report
        // to the same recorder.
        Assert.Equal(2, m.Ads.Calls.Count(c => c.StartsWith("init")));
        AdManager.instance!.CheckReachable();
        Assert.Equal("admangercall hnraha hai", m.Kit.Lines[^1]);
    }
}
