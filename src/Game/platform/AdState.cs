namespace Flipside.Game.Platform;

/// <summary>Where an interstitial is in its life.</summary>
public enum AdState
{
    Created,
    Loading,
    Loaded,
    NoFill,
    Failed,
    Shown,
}
