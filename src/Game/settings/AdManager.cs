using Flipside.Engine.Core;
using Flipside.Game.Platform;

namespace Flipside.Game.Settings;

/// <summary>
/// Keeps one interstitial loading ahead of time and shows it when asked, if it is ready; after
/// every request to show, a fresh one starts loading. Never waits for the service.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The registered ad manager, through which the restart and the shop reach it.</summary>
    public static AdManager? instance
    {
        get => GameSession.Current.Menu.AdManager;
        set => GameSession.Current.Menu.AdManager = value;
    }

    /// <summary>The advertising app identifier.</summary>
    public string appID;

    /// <summary>The current interstitial: loading, loaded, or already shown.</summary>
    public IInterstitialAd? fullScreenAd;

    /// <summary>The interstitial ad-unit identifier.</summary>
    public string fullScreenAdID;

    private bool _removed;

    /// <summary>Takes the identifiers from the build's settings, never from the scene.</summary>
    public AdManager()
    {
        appID = AdSettings.Build.AppId;
        fullScreenAdID = AdSettings.Build.InterstitialAdUnitId;
    }

    private IAdSdk MobileAds => GameSession.Of(Engine).Ads;

    public override void OnCreated()
    {
        if (instance.Exists())
        {
            // A second manager takes itself out; its object stays.
            _removed = true;
            Enabled = false;
            return;
        }
        instance = this;
    }

    public override void OnStart()
    {
        if (_removed) return;
        MobileAds.Initialize(appID);
        RequestFullScreenAd();
    }

    /// <summary>Creates a new interstitial and starts loading it; the previous one is dropped.</summary>
    public void RequestFullScreenAd()
    {
        fullScreenAd = MobileAds.CreateInterstitial(fullScreenAdID);
        var request = new AdRequest();
        fullScreenAd.LoadAd(request);
    }

    /// <summary>Shows the interstitial if it has loaded; either way the next one starts loading.</summary>
    public void ShowFullScreenAd()
    {
        if (fullScreenAd is not null && fullScreenAd.IsLoaded()) fullScreenAd.Show();
        else Engine.Log.Info("Full screen ad not loaded");
        RequestFullScreenAd();
    }

    /// <summary>A check that the manager is reachable from a control.</summary>
    public void CheckReachable() => Engine.Log.Debug("admangercall hnraha hai");
}
