namespace Flipside.Backend.Game;

/// <summary>One checked value to fold into a statistic.</summary>
/// <param name="Name">Statistic name.</param>
/// <param name="Value">Posted value.</param>
internal readonly record struct StatisticUpdate(string Name, int Value);
