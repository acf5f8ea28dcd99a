namespace Flipside.Game.Platform;

/// <summary>No ad service configured: interstitials never load, so none is ever shown.</summary>
public sealed class NoFillAdSdk : IAdSdk
{
    public void Initialize(string appId) { }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Empty();

    private sealed class Empty : IInterstitialAd
    {
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
