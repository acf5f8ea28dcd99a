namespace Flipside.Game.Platform;

/// <summary>One interstitial: created, loading, loaded (or failed), shown.</summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading; returns at once.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Puts the advertisement over the game; the game does not wait for it to close.</summary>
    void Show();
}
