using Flipside.Game.Platform;

namespace Flipside.Game.Tests;

/// <summary>An ad service that records every call; loads finish when the test says, or at once.</summary>
internal sealed class FakeAds : IAdSdk
{
    public readonly List<string> Calls = new();
    public readonly List<Ad> Created = new();

    /// <summary>Loads complete inside <c>LoadAd</c>.</summary>
    public bool FillAtOnce { get; set; }

    /// <summary>Runs whenever the game asks whether an ad is loaded (to look at the game at that moment).</summary>
    public Action? OnAsked { get; set; }

    public void Initialize(string appId) => Calls.Add("init " + appId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Calls.Add("create " + adUnitId);
        var ad = new Ad(this);
        Created.Add(ad);
        return ad;
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public sealed class Ad(FakeAds owner) : IInterstitialAd
    {
        public bool Loading { get; private set; }
        public bool Loaded { get; set; }
        public bool Shown { get; private set; }

        public void LoadAd(AdRequest request)
        {
            owner.Calls.Add("load");
            Loading = true;
            if (owner.FillAtOnce) Loaded = true;
        }

        public bool IsLoaded()
        {
            owner.Calls.Add("asked");
            owner.OnAsked?.Invoke();
            return Loaded;
        }

        public void Show()
        {
            owner.Calls.Add("show");
            Shown = true;
        }
    }
}
