namespace Flipside.Backend;

/// <summary>How a posted statistic value combines with the one already stored.</summary>
public enum StatisticAggregation
{
    /// <summary>Keep the higher of the two (the default).</summary>
    Highest,

    /// <summary>Keep the value posted last.</summary>
    Last,

    /// <summary>Add the posted value, saturating at the 32-bit limits.</summary>
    Sum,

    /// <summary>Keep the lower of the two.</summary>
    Min,
}
