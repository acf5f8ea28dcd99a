using System.Globalization;
using Flipside.Backend.Progress;
using Flipside.Backend.Replays;
using Flipside.Game.Replays;

namespace Flipside.Verifier;

/// <summary>
/// Decides on one replay: it must be this build's and pass the decoder's limits, played with
/// the seed issued for its run, its real time must fit between the run's issue and the upload
/// (and fill it: a run played slowed down does not), and played again from a fresh run within
/// its budget it must reach exactly the value that was posted. A race is never verified.
/// </summary>
public sealed class ReplayCheck(Func<byte[], ReplayBudget, ReplayResult> play, string? build = null)
{
    /// <summary>Rounding of the two server times, in seconds.</summary>
    public const double ClockTolerance = 1.0;

    /// <summary>
    /// How much longer than its play the time from issue to upload may be: the scene's load,
    /// the post, an advertisement or a replay watched on the end-of-run panel.
    /// </summary>
    public const double SlackSeconds = 30, SlackShare = 0.25;

    private readonly string _build = build ?? BuildInfo.Id;

    public Verdict Check(VerifyJob job)
    {
        // Its seed was known before it began, so the course could be learnt in advance.
        if (job.Race)
            return Verdict.Reject("a race: its seed was known in advance");
        (ulong Seed, int Frames, double RealSeconds, RunItems Start, int Character) replay;
        try
        {
            // No more frames than the run's time on the server's clock holds at 1,000 a second:
            // what a file costs to unpack is bounded by the time its sender spent.
            double window = Math.Max(0, (job.UploadedAt - job.IssuedAt) / 1000.0) + ClockTolerance;
            // Only what the checks need is kept: the re-play decodes the file again.
            replay = Summary(ReplayCodec.Decode(job.Bytes, _build, (int)Math.Min(ReplayCodec.MaxFrames, window * 1000)));
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject(e.OtherBuild ? $"another build ({e.Message})" : $"refused ({e.Message})");
        }
        if ((long)replay.Seed != job.Seed)
            return Verdict.Reject("the seed is not the one issued for the run");
        // A verified-only title's run starts with what the server issued from the account.
        if (job.Loadout is { } l && (replay.Start.Lives != l.Lives || replay.Start.Shields != l.Shields || replay.Start.Potions != l.Potions
            || replay.Character != Array.IndexOf(Contracts.ShopItemIds.Characters, l.Character)))
            return Verdict.Reject("the run did not start with the items issued for it");

        double played = replay.RealSeconds;
        double issuedToUpload = (job.UploadedAt - job.IssuedAt) / 1000.0;
        if (played > issuedToUpload + ClockTolerance)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"{played:F1} s of play do not fit the {issuedToUpload:F1} s between the run's issue and the upload"));
        if (issuedToUpload > played * (1 + SlackShare) + SlackSeconds)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"{played:F1} s of play took {issuedToUpload:F1} s: the run was slowed down"));

        ReplayResult result;
        try
        {
            result = play(job.Bytes, ReplayBudget.ForRun(replay.Frames, played));
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject($"refused ({e.Message})");
        }
        catch (ReplayBudgetException)
        {
            return Verdict.Reject(ReplayBudgetException.Reason);
        }
        var outcome = Outcome(replay.Start, replay.Character, result);
        if (result.Distance != job.PostedValue)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"the replay reaches {result.Distance}, {job.PostedValue} was posted"), result.Distance) with { Outcome = outcome };
        return Verdict.Accept(result.Distance) with { Outcome = outcome };
    }

    private static (ulong, int, double, RunItems, int) Summary(Replay r) =>
        (r.Header.Seed, r.Frames.Count, r.RealSeconds, RunItems.Of(r.Header.Saved), RunItems.WornCharacter(r.Header.Flags));

    /// <summary>What the run did to the counts it started with, as the account takes it.</summary>
    public static RunOutcome Outcome(RunItems start, int character, ReplayResult result) =>
        new(result.Distance, result.End.Diamonds - start.Diamonds, start.Lives - result.End.Lives, start.Shields - result.End.Shields,
            start.Potions - result.End.Potions, start.Lives, start.Shields, start.Potions, character);
}
