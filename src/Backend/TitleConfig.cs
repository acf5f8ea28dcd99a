namespace Flipside.Backend;

/// <summary>A title made sure of at start: its statistics and ad units.</summary>
/// <param name="Id">The title id, as clients send it in <c>TitleId</c>.</param>
public sealed record TitleConfig(string Id)
{
    /// <summary>Statistics and their aggregation; "Default" (highest) when left empty.</summary>
    public IReadOnlyDictionary<string, StatisticAggregation> Statistics { get; init; } =
        new Dictionary<string, StatisticAggregation> { ["Default"] = StatisticAggregation.Highest };

    /// <summary>The boards list verified entries only (a best counts once a verifier has re-played it).</summary>
    public bool VerifiedOnly { get; init; }

    /// <summary>Interstitial ad unit ids; <c>{Id}-interstitial</c> when left empty.</summary>
    public IReadOnlyList<string> AdUnits { get; init; } = [];

    /// <summary>The ad units to create: the configured ones or the one default unit.</summary>
    public IReadOnlyList<string> EffectiveAdUnits => AdUnits.Count > 0 ? AdUnits : [$"{Id}-interstitial"];
}
