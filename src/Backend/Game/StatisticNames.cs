using System.Text.RegularExpressions;
using Flipside.Backend.Http;

namespace Flipside.Backend.Game;

/// <summary>What a statistic's name may be, for every route that names one.</summary>
internal static partial class StatisticNames
{
    /// <summary>The statistic a run's distance is posted to (the board the web pages show), never negative.</summary>
    public const string Distance = "Default";

    /// <summary>Records a problem with <paramref name="field"/> unless <paramref name="name"/> is a statistic's name.</summary>
    public static void Require(Validation check, string? name, string field = "StatisticName") =>
        check.Require(IsValid(name), field, "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");

    /// <summary>True for 1 to 50 letters, digits, '_' or '-'.</summary>
    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,50}\z")]
    private static partial Regex Pattern();
}
