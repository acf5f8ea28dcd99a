using System.Globalization;
using Flipside.Game.Replays;

namespace Flipside.Verifier;

/// <summary>
/// Decides on one replay: it must be this build's and undamaged, played with the seed issued
/// for its run, every frame within the engine's clamp, its real time must fit between the
/// run's issue and the upload (and fill it: a run played slowed down does not), and played
/// again it must reach exactly the value that was posted. A race is never verified.
/// </summary>
public sealed class ReplayCheck(Func<byte[], ReplayResult> play)
{
    /// <summary>Rounding of the two server times, in seconds.</summary>
    public const double ClockTolerance = 1.0;

    /// <summary>
    /// How much longer than its play the time from issue to upload may be: the scene's load,
    /// the post, an advertisement or a replay watched on the end-of-run panel.
    /// </summary>
    public const double SlackSeconds = 30, SlackShare = 0.25;

    public Verdict Check(VerifyJob job)
    {
        // Its seed was known before it began, so the course could be learnt in advance.
        if (job.Race)
            return Verdict.Reject("a race: its seed was known in advance");
        Replay replay;
        try
        {
            replay = ReplayCodec.Decode(job.Bytes);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject(e.OtherBuild ? $"another build ({e.Message})" : $"damaged ({e.Message})");
        }
        if ((long)replay.Header.Seed != job.Seed)
            return Verdict.Reject("the seed is not the one issued for the run");
        foreach (var f in replay.Frames)
            if (f.Delta < 0 || f.Delta > Replay.MaxDelta)
                return Verdict.Reject("a frame's delta is outside the engine's clamp");

        double played = replay.RealSeconds;
        double window = (job.UploadedAt - job.IssuedAt) / 1000.0;
        if (played > window + ClockTolerance)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"{played:F1} s of play do not fit the {window:F1} s between the run's issue and the upload"));
        if (window > played * (1 + SlackShare) + SlackSeconds)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"{played:F1} s of play took {window:F1} s: the run was slowed down"));

        ReplayResult result;
        try
        {
            result = play(job.Bytes);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject($"damaged ({e.Message})");
        }
        if (result.Distance != job.PostedValue)
            return Verdict.Reject(string.Create(CultureInfo.InvariantCulture, $"the replay reaches {result.Distance}, {job.PostedValue} was posted"), result.Distance);
        return Verdict.Accept(result.Distance);
    }
}
