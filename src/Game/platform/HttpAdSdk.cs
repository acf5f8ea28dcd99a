/*
 * Gives out interstitials that share one service connection. Initialize only records and logs the
 * app id, and CreateInterstitial does not check that it has run.
 */
namespace Flipside.Game.Platform;

/// <summary>House advertisements from the back end, for an ad-unit id.</summary>
public sealed class HttpAdSdk : IAdSdk
{
    private readonly ServiceConnection _server;

    internal HttpAdSdk(ServiceConnection server) => _server = server;

    public string? AppId { get; private set; }

    public void Initialize(string appId)
    {
        AppId = appId;
        _server.Engine.Log.Info($"Ads: started for app {appId}");
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HttpInterstitialAd(_server, adUnitId);
}
