namespace Flipside.Backend.Game;

/// <summary>Body of POST /Client/UpdatePlayerStatistics.</summary>
internal sealed class UpdateStatisticsRequest
{
    /// <summary>The values to post, 1–25 of them.</summary>
    public List<StatisticValue?>? Statistics { get; init; }
}
