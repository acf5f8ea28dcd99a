namespace Flipside.Game.Platform;

/// <summary>The interstitial advertisement service as the game sees it.</summary>
public interface IAdSdk
{
    /// <summary>Starts the service for the game's advertising app id.</summary>
    void Initialize(string appId);

    /// <summary>A new interstitial for an ad unit; it does nothing until asked to load.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}
