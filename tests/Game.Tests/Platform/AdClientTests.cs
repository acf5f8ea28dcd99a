/*
 * Runs the HTTP interstitial client against a live local server, from loading through showing to
 * closing. An ad is created, loaded and awaited by stepping the kit until its state settles; only
 * a loaded one opens an overlay, which stops game time until it is closed by key or button. Failed
 * loads and an empty answer from the server both show nothing, but only the failure is logged as
 * an error.
 */
using Flipside.Engine.Input;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

public sealed class AdClientTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static HttpInterstitialAd Load(ClientKit kit, string adUnit)
    {
        var ad = (HttpInterstitialAd)kit.Clients.Ads.CreateInterstitial(adUnit);
        Assert.False(ad.IsLoaded());
        ad.LoadAd(new AdRequest());
        // Waits for any outcome, good or bad, so callers must check the state themselves.
        kit.Until(() => ad.State is not (AdState.Created or AdState.Loading), what: "the ad");
        return ad;
    }

    [Fact]
    public void A_loaded_ad_shows_full_screen_over_a_stopped_game_until_closed()
    {
        // A scene where nothing but the ad stops the game (in a run a hazard could).
        using var kit = new ClientKit(server.BaseUrl, scene: QuietScene.Name);
        kit.Game.Frames(3);
        var ad = Load(kit, "flipside-interstitial");
        // The ad's own Problem text becomes the failure message.
        Assert.True(ad.IsLoaded(), ad.Problem);
        Assert.Equal((960, 540), (ad.Creative!.Width, ad.Creative.Height));

        ad.Show();
        Assert.True(kit.Game.Engine.ServiceOverlayOpen);
        // Showing uses the ad up at once, while it is still on screen.
        Assert.False(ad.IsLoaded());
        double frozenAt = kit.Game.Engine.Time.GameTime;
        kit.Game.Frames(10);
        Assert.Equal(frozenAt, kit.Game.Engine.Time.GameTime);

        // Shown once only.
        ad.Show();
        // One Escape is enough to close it and leave no overlay object behind, so the second Show
        // stacked nothing.
        kit.Press(Key.Escape);
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
        kit.Game.Frames(2);
        Assert.True(kit.Game.Engine.Time.GameTime > frozenAt);
        Assert.Null(kit.Game.Find(HttpInterstitialAd.OverlayName));
    }

    [Fact]
    public void The_close_control_is_clicked_like_any_button()
    {
        using var kit = new ClientKit(server.BaseUrl);
        // This kit keeps its default scene, so the click has to reach the close button over
        // whatever that scene draws.
        var ad = Load(kit, "flipside-interstitial");
        ad.Show();
        kit.Game.Click(ad.CloseButton!);
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
    }

    [Fact]
    public void Keys_pressed_as_the_ad_opens_do_not_act_on_it()
    {
        using var kit = new ClientKit(server.BaseUrl, scene: QuietScene.Name);
        var ad = Load(kit, "flipside-interstitial");
        // The game asks the service by its own viewer id, kept in the saved data.
        Assert.Matches("^[0-9a-f-]{36}$", kit.Game.Store.GetString(Game.State.SaveKeys.AdViewer));
        var input = kit.Game.Engine.Input;
        // Escape and the pad's back button pressed in the frame the ad opens (a restart's key).
        input.SetKey(Key.Escape, true);
        // Both keys are already down when Show is called and stay down for five frames; a held key
        // must not close the ad.
        input.SetKey(Key.PadEast, true);
        ad.Show();
        kit.Game.Frames(5);
        Assert.True(kit.Game.Engine.ServiceOverlayOpen);
        input.SetKey(Key.Escape, false);
        input.SetKey(Key.PadEast, false);
        // One frame with both keys up lets the next Escape count as a fresh press, which does
        // close it.
        kit.Game.Frames(1);
        kit.Press(Key.Escape);
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
    }

    [Theory]
    [InlineData("no-such-unit", AdState.Failed)]
    [InlineData("", AdState.Failed)]
    public void An_unknown_ad_unit_fails_to_load_and_shows_nothing(string adUnit, AdState state)
    {
        using var kit = new ClientKit(server.BaseUrl);
        var ad = Load(kit, adUnit);
        Assert.Equal(state, ad.State);
        // Show on an ad that failed must be harmless: no overlay opens, so the game is not
        // stopped.
        ad.Show();
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
        Assert.Contains(kit.Game.Errors, l => l.StartsWith("Ads: interstitial for", StringComparison.Ordinal));
    }
}

/// <summary>
/// Uses a server of its own kind, because having no ad to give is set on the server and not by the
/// request.
/// </summary>
public sealed class NoFillAdTests(NoFillServer server) : IClassFixture<NoFillServer>
{
    [Fact]
    public void No_fill_is_not_loaded_and_not_an_error()
    {
        using var kit = new ClientKit(server.BaseUrl);
        var ad = (HttpInterstitialAd)kit.Clients.Ads.CreateInterstitial("flipside-interstitial");
        ad.LoadAd(new AdRequest());
        // Waits only while the state is Loading, so it relies on LoadAd having left Created before
        // it returns.
        kit.Until(() => ad.State != AdState.Loading);
        Assert.Equal(AdState.NoFill, ad.State);
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
        // Having no ad to show is an ordinary answer, unlike the unknown unit above, which must
        // log an error.
        Assert.Empty(kit.Game.Errors);
    }
}
