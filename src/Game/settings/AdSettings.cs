namespace Flipside.Game.Settings;

/// <summary>
/// The advertising identifiers the build ships with: the app id the ad service issued for
/// this game and the ad unit its interstitials come from.
/// </summary>
/// <param name="AppId">The advertising app identifier.</param>
/// <param name="InterstitialAdUnitId">The interstitial ad-unit identifier.</param>
public sealed record AdSettings(string AppId, string InterstitialAdUnitId)
{
    /// <summary>The identifiers of this build.</summary>
    public static AdSettings Build { get; } = new("flipside-desktop", "flipside-interstitial");
}
