namespace Flipside.Backend.Game;

/// <summary>One entry of <see cref="UpdateStatisticsRequest.Statistics"/>.</summary>
internal sealed class StatisticValue
{
    /// <summary>Statistic name.</summary>
    public string? StatisticName { get; init; }

    /// <summary>The value; read wide so an out-of-range number gets a clear 400.</summary>
    public long? Value { get; init; }
}
