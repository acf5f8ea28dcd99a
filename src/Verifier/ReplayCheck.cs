using System.Globalization;
using Flipside.Backend.Progress;
using Flipside.Backend.Replays;
using Flipside.Game.Replays;

namespace Flipside.Verifier;

/// <summary>Plays a file within a budget, taking the run's state before each of the given frames.</summary>
public delegate (ReplayResult Result, IReadOnlyList<ProgressState> States) ReplayPlay(byte[] file, ReplayBudget budget, IReadOnlyList<int> frames);

/// <summary>
/// Decides on one replay: it must be this build's and pass the decoder's limits, played with
/// the seed issued for its run; the run's progress notes must have reached the server all
/// along it, each arriving when the replay's own real time says (within
/// <see cref="NoteTolerance"/>), so a run played slowed down, or a replay claiming time that did
/// not pass, is turned down; played again from a fresh run within its budget it must stand at
/// each note's state and reach exactly the value that was posted. A race is never verified.
/// </summary>
public sealed class ReplayCheck(ReplayPlay play, string? build = null)
{
    /// <summary>Rounding of the two server times, in seconds.</summary>
    public const double ClockTolerance = 1.0;

    /// <summary>How far a note's arrival may stray from the replay's real time at its frame (the network's jitter).</summary>
    public const double NoteTolerance = 3.0;

    /// <summary>
    /// What the post and the upload may take after the replay's last frame, on top of
    /// <see cref="NoteTolerance"/>, when no note was taken where the replay was cut.
    /// </summary>
    public const double TailSeconds = 10;

    /// <summary>How far a note's game time may stray from the re-play's (the two engines' clocks start apart).</summary>
    public const double GameTimeTolerance = 0.01;

    private readonly string _build = build ?? BuildInfo.Id;

    public Verdict Check(VerifyJob job)
    {
        // Its seed was known before it began, so the course could be learnt in advance.
        if (job.Race)
            return Verdict.Reject("a race: its seed was known in advance");
        (ulong Seed, int Frames, double RealSeconds, double WallSeconds, List<(int Frame, double Seconds)> Due, RunItems Start, int Character) replay;
        try
        {
            // No more frames than the run's time on the server's clock holds at 1,000 a second:
            // what a file costs to unpack is bounded by the time its sender spent.
            // An offline run was issued nothing: its file is read within the decoder's own limits,
            // and its time held to the account's offline allowance before any re-play.
            double window = job.Offline ? ReplayCodec.MaxRunSeconds : Math.Max(0, (job.UploadedAt - job.IssuedAt) / 1000.0) + ClockTolerance;
            // Only what the checks need is kept: the re-play decodes the file again.
            var decoded = ReplayCodec.Decode(job.Bytes, _build, (int)Math.Min(ReplayCodec.MaxFrames, window * 1000));
            replay = (decoded.Header.Seed, decoded.Frames.Count, decoded.RealSeconds, decoded.WallSeconds, RunProgress.Due(decoded.Frames),
                RunItems.Of(decoded.Header.Saved), RunItems.WornCharacter(decoded.Header.Flags));
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject(e.OtherBuild ? $"another build ({e.Message})" : $"refused ({e.Message})");
        }
        if (job.Offline)
            return Offline(job, replay.Frames, replay.RealSeconds, replay.WallSeconds, replay.Seed, replay.Start, replay.Character);
        if ((long)replay.Seed != job.Seed)
            return Verdict.Reject("the seed is not the one issued for the run");
        // A verified-only title's run starts with what the server issued from the account.
        if (job.Loadout is { } l && (replay.Start.Lives != l.Lives || replay.Start.Shields != l.Shields || replay.Start.Potions != l.Potions
            || replay.Character != Array.IndexOf(Contracts.ShopItemIds.Characters, l.Character)))
            return Verdict.Reject("the run did not start with the items issued for it");

        double wall = replay.WallSeconds;
        double issuedToUpload = (job.UploadedAt - job.IssuedAt) / 1000.0;
        // Notes on the 10 s beat within the replay; after its last frame they are of the run's
        // later frames (it went on), but for the one taken where this replay was cut.
        var notes = (job.Notes ?? []).Where(n => n.Frame < replay.Frames && !n.End).ToDictionary(n => n.Frame);
        var end = (job.Notes ?? []).FirstOrDefault(n => n.Frame == replay.Frames);
        if (Timing(job, replay.Due, wall, notes, end) is { } late)
            return late;
        if (wall > issuedToUpload + ClockTolerance)
            return Verdict.Reject(Text($"{wall:F1} s of play do not fit the {issuedToUpload:F1} s between the run's issue and the upload"));

        ReplayResult result;
        IReadOnlyList<ProgressState> states;
        try
        {
            var probes = replay.Due.Select(d => d.Frame);
            (result, states) = play(job.Bytes, ReplayBudget.ForRun(replay.Frames, replay.RealSeconds), (end is null ? probes : probes.Append(replay.Frames)).ToArray());
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject($"refused ({e.Message})");
        }
        catch (ReplayBudgetException)
        {
            return Verdict.Reject(ReplayBudgetException.Reason);
        }
        var taken = replay.Due.Select(d => notes[d.Frame]).ToList();
        if (end is not null) taken.Add(end);
        for (int i = 0; i < taken.Count; i++)
        {
            var note = taken[i];
            int frame = note.Frame;
            if (i >= states.Count)
                return Verdict.Reject(Text($"the re-play ended before frame {frame}, where a note was taken"));
            if (note.Hash != states[i].Hash)
                return Verdict.Reject(Text($"the run's state before frame {frame} is not the one its note gave: the replay was changed after the note was sent"));
            if (Math.Abs(note.GameTime - states[i].GameTime) > GameTimeTolerance)
                return Verdict.Reject(Text($"the note before frame {frame} gives {note.GameTime:F2} s of game time, the re-play {states[i].GameTime:F2} s"));
        }
        var outcome = Outcome(replay.Start, replay.Character, result);
        if (result.Distance != job.PostedValue)
            return Verdict.Reject(Text($"the replay reaches {result.Distance}, {job.PostedValue} was posted"), result.Distance) with { Outcome = outcome };
        return Verdict.Accept(result.Distance) with { Outcome = outcome };
    }

    // A run no server issued: nothing timed it and its seed is its own, so all the server can
    // know is what the replay does when played again; the account counts it by its real time
    // and seed (see ProgressStore.ApplyRunAsync), and no board ever shows it.
    private Verdict Offline(VerifyJob job, int frames, double realSeconds, double wallSeconds, ulong seed, RunItems start, int character)
    {
        // Before the re-play: a file claiming more than the account's offline time costs no more than its reading.
        if (wallSeconds * 1000 > job.OfflineAllowanceMs)
            return Verdict.Reject(OfflineRuns.TooLong);
        ReplayResult result;
        try
        {
            (result, _) = play(job.Bytes, ReplayBudget.ForRun(frames, realSeconds), []);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Reject($"refused ({e.Message})");
        }
        catch (ReplayBudgetException)
        {
            return Verdict.Reject(ReplayBudgetException.Reason);
        }
        var outcome = Outcome(start, character, result) with { PlayedMs = (long)Math.Ceiling(wallSeconds * 1000), Seed = (long)seed };
        if (result.Distance != job.PostedValue)
            return Verdict.Reject(Text($"the replay reaches {result.Distance}, {job.PostedValue} was sent"), result.Distance) with { Outcome = outcome };
        return Verdict.Accept(result.Distance) with { Outcome = outcome };
    }

    /// <summary>What the run did to the counts it started with, as the account takes it.</summary>
    public static RunOutcome Outcome(RunItems start, int character, ReplayResult result) =>
        new(result.Distance, result.End.Diamonds - start.Diamonds, start.Lives - result.End.Lives, start.Shields - result.End.Shields,
            start.Potions - result.End.Potions, start.Lives, start.Shields, start.Potions, character);

    // The notes against the replay's real time: one wherever the replay's time puts one, none
    // elsewhere, each arriving as long after the first as the replay's time says.
    private static Verdict? Timing(VerifyJob job, List<(int Frame, double Seconds)> due, double wall, Dictionary<int, RunNote> notes, RunNote? end)
    {
        if (due.Count == 0)
            return null;
        if (notes.Count == 0)
            return Verdict.Reject("no progress note of the run reached the server while it was played: its real time is not known");
        var expected = due.Select(d => d.Frame).ToHashSet();
        foreach (var n in notes.Keys.Order())
            if (!expected.Contains(n))
                return Verdict.Reject(Text($"a progress note came before frame {n}, where this replay's time puts none: the notes are not this replay's"));
        foreach (var (frame, seconds) in due)
            if (!notes.ContainsKey(frame))
                return Verdict.Reject(Text($"the progress notes stop at {seconds:F0} s of the run's {wall:F0} s: the server was not reached while it was played"));
        long first = notes[due[0].Frame].ArrivedAt;
        foreach (var (frame, seconds) in due)
        {
            double off = (notes[frame].ArrivedAt - first) / 1000.0 - seconds;
            if (off > NoteTolerance)
                return Verdict.Reject(Text($"the note at {seconds:F0} s of play arrived {off:F1} s late: the run was slowed down"));
            if (off < -NoteTolerance)
                return Verdict.Reject(Text($"the note at {seconds:F0} s of play arrived {-off:F1} s early: the replay claims time that did not pass"));
        }
        if (end is not null)
        {
            // Taken where the replay was cut: it times the run's last seconds, however late the upload came.
            double off = (end.ArrivedAt - first) / 1000.0 - wall;
            if (off > NoteTolerance)
                return Verdict.Reject(Text($"the note where the replay ends arrived {off:F1} s late: the run was slowed down"));
            if (off < -NoteTolerance)
                return Verdict.Reject(Text($"the note where the replay ends arrived {-off:F1} s early: the replay claims time that did not pass"));
            return null;
        }
        var (lastFrame, lastSeconds) = due[^1];
        double tail = (job.UploadedAt - notes[lastFrame].ArrivedAt) / 1000.0 - (wall - lastSeconds);
        if (tail > NoteTolerance + TailSeconds)
            return Verdict.Reject(Text($"the upload came {tail:F1} s later than the run's last {wall - lastSeconds:F0} s of play allow: the run was slowed down"));
        if (tail < -NoteTolerance)
            return Verdict.Reject(Text($"the upload came {-tail:F1} s before the replay's time had passed: the replay claims time that did not pass"));
        return null;
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
