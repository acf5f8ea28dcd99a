using System.Globalization;

namespace Flipside.Game.Replays;

/// <summary>A re-play went over its <see cref="ReplayBudget"/>.</summary>
public sealed class ReplayBudgetException(long steps, TimeSpan wall)
    : Exception(string.Create(CultureInfo.InvariantCulture, $"{Reason}: over its budget after {steps} frames and {wall.TotalSeconds:F1} s"))
{
    /// <summary>What a verifier and a player are told.</summary>
    public const string Reason = "took too long to re-play";
}
