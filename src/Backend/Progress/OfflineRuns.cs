namespace Flipside.Backend.Progress;

/// <summary>
/// How much play runs no server issued may claim: the account's offline runs together no more
/// real time than passed before they arrived, counted from at most <see cref="Backlog"/> back.
/// </summary>
public static class OfflineRuns
{
    /// <summary>How far back an offline run's play may be counted from the time its replay arrived.</summary>
    public static readonly TimeSpan Backlog = TimeSpan.FromHours(24);

    /// <summary>Why an offline run that claims more play than the account's offline time allows is not counted.</summary>
    public const string TooLong = "the runs played offline claim more time than had passed";

    /// <summary>
    /// The real time (ms) an offline run arriving at <paramref name="arrivedAt"/> may claim, with
    /// the account's offline play counted up to <paramref name="offlineUntil"/>: a verifier
    /// refuses a longer one before it re-plays it, so a file sent at once costs no more than one
    /// played for real.
    /// </summary>
    public static long AllowanceMs(long offlineUntil, long arrivedAt) =>
        Math.Max(0, arrivedAt - Math.Max(offlineUntil, arrivedAt - (long)Backlog.TotalMilliseconds));
}
