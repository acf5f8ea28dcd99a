/*
 * Puts good, hostile, throwing and endless replays on a bench server's queue and checks that each
 * job ends with the right verdict while the others move on. A job is claimed under a build id for
 * the length of a lease, played within a budget, and then verified, given back or rejected. The
 * tests swap the play function or the build id through bench.Verifier, or claim straight from
 * VerifierStore to imitate a verifier that died. Verdicts are read from the log lines, the board
 * and the GetRunVerdict call. Leases run on bench.Clock, so a test has to advance it before an
 * abandoned job can be taken again.
 */
using Flipside.Game.Tests.World;
using Flipside.Backend.Replays;
using Flipside.Backend.Tests.Support;
using Flipside.Game.Replays;
using Flipside.Game.Tests.Replays;
using static Flipside.Verifier.Tests.ForgeryTests;

namespace Flipside.Verifier.Tests;

/// <summary>
/// Nothing stalls the queue: hostile files are refused within their budget, a dead verifier's
/// job comes back after its lease, a re-play that throws is rejected after three attempts, one
/// that runs on is cut off by its budget, and a verifier of another build leaves this build's
/// jobs to this build's verifiers.
/// </summary>
public class StallTests
{
    private static async Task<(Player Player, int Distance)> UploadHonestAsync(Bench bench, string name)
    {
        var (p, _, distance, _, _) = await bench.UploadHonestAsync(name);
        return (p, distance);
    }

    /// <summary>
    /// Filters by PlayFabId because several players share a name. Comparing the whole result with
    /// an expected list also proves that no extra line was written for that player.
    /// </summary>
    private static List<string> LinesOf(Bench bench, Player p) =>
        bench.Lines.Where(l => l.Contains(p.PlayFabId, StringComparison.Ordinal)).ToList();

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Hostile_replays_are_refused_with_their_reason_and_the_next_honest_run_is_verified(string store)
    {
        await using var bench = await StartAsync(store);
        var hostile = new List<(string Name, Player Player)>();
        // The seed does not matter: each is refused before its seed is looked at.
        foreach (var (name, file, _) in HostileReplays.Refused(0))
        {
            var p = await bench.UploadRunAsync("hostile", _ => file, () => 500, () => 60);
            hostile.Add((name, p));
        }
        // Uploaded after the hostile files, so its verdict shows that the queue got past them.
        var (honest, distance) = await UploadHonestAsync(bench, "honest");

        await bench.VerifyAsync();

        var lines = bench.Lines;
        foreach (var (name, p) in hostile)
        {
            var mine = LinesOf(bench, p);
            // Exactly one line means the file was refused at once and not retried. Only the
            // opening is compared, since the reason inside the brackets differs from file to file.
            Assert.True(mine.Count == 1 && mine[0].StartsWith($"Replay: rejected for {p.PlayFabId}: refused (", StringComparison.Ordinal), $"{name}: {string.Join(" / ", mine)}");
        }
        Assert.Equal($"Replay: verified {distance} for {honest.PlayFabId}", lines[^1]);
        // The board holds this single row, so none of the hostile players reached it.
        Assert.Equal([(honest.PlayFabId, distance, true)], await bench.BoardAsync(honest));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_dead_a_throwing_and_a_hanging_re_play_each_end_with_a_verdict_and_the_queue_goes_on(string store)
    {
        await using var bench = await StartAsync(store);

        // A verifier takes the first job and dies: the job waits out its lease, the others do not.
        var (left, leftDistance) = await UploadHonestAsync(bench, "left");
        var (next, nextDistance) = await UploadHonestAsync(bench, "next");
        // The claim takes "left", the job uploaded first. Closing the store does not give the job
        // back: it stays leased.
        await using (var dead = await VerifierStore.OpenAsync(bench.Db, bench.Clock))
            Assert.NotNull(await dead.ClaimAsync(BuildInfo.Id, CancellationToken.None));
        var status = await bench.VerifyAsync();
        Assert.Equal([$"Replay: verified {nextDistance} for {next.PlayFabId}"], LinesOf(bench, next));
        Assert.Empty(LinesOf(bench, left));
        // Both counts refer to the same job: a leased job without a verdict is still counted as
        // waiting.
        Assert.Equal((1L, 1L), (status.Waiting, status.Leased));
        // One second past the lease makes the job free to be claimed again.
        bench.Clock.Advance(VerifyStoreLease + TimeSpan.FromSeconds(1));
        await bench.VerifyAsync();
        Assert.Equal([$"Replay: verified {leftDistance} for {left.PlayFabId}"], LinesOf(bench, left));

        // A re-play that throws every time: given back twice, then rejected with its error.
        var (thrown, _) = await UploadHonestAsync(bench, "thrown");
        // A throw gives the job back at once, without waiting for the lease, so a single drain
        // goes through all three attempts while the clock stands still.
        await using (var throwing = bench.Verifier(play: (_, _) => throw new InvalidOperationException("boom")))
            await throwing.DrainAsync(CancellationToken.None);
        Assert.Equal(
        [
            $"Replay: re-play failed for {thrown.PlayFabId} (attempt 1 of 3): InvalidOperationException: boom",
            $"Replay: re-play failed for {thrown.PlayFabId} (attempt 2 of 3): InvalidOperationException: boom",
            $"Replay: rejected for {thrown.PlayFabId}: the re-play failed 3 times: InvalidOperationException: boom",
        ], LinesOf(bench, thrown));

        // A job whose verifiers all died while playing it is rejected at its next take.
        var (killer, _) = await UploadHonestAsync(bench, "killer");
        await using (var dying = await VerifierStore.OpenAsync(bench.Db, bench.Clock))
        {
            // Claims alone use up the attempts, as nothing is reported back. Each lease has to run
            // out before the next claim, or ClaimAsync would have no job to return.
            for (int i = 0; i < VerifierStore.MaxAttempts; i++)
            {
                Assert.NotNull(await dying.ClaimAsync(BuildInfo.Id, CancellationToken.None));
                bench.Clock.Advance(VerifyStoreLease + TimeSpan.FromSeconds(1));
            }
        }
        await bench.VerifyAsync();
        // The replay is an honest one, so playing it once more would have verified it. The
        // rejection shows that the spent attempts are checked before any play.
        Assert.Equal([$"Replay: rejected for {killer.PlayFabId}: the re-play failed 3 times: its verifier stopped while playing it"], LinesOf(bench, killer));

        // A re-play that runs on is cut off by its budget and never taken again.
        var (hanging, _) = await UploadHonestAsync(bench, "hanging");
        // The loop has no exit of its own, so it ends only because Step throws once the budget is
        // spent. A play function that never calls Step would not be cut off this way.
        await using (var spinning = bench.Verifier(play: (_, budget) =>
        {
            while (true) budget.Step();
        }))
            await spinning.DrainAsync(CancellationToken.None);
        // A single line with no attempt count: running out of budget is final, unlike an ordinary
        // exception, which is retried.
        Assert.Equal([$"Replay: rejected for {hanging.PlayFabId}: took too long to re-play"], LinesOf(bench, hanging));
        Assert.Equal(0, (await bench.VerifyAsync()).Waiting);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_player_asks_what_became_of_a_run_and_only_of_their_own(string store)
    {
        await using var bench = await StartAsync(store);
        var api = bench.Server.Api;
        // Plays an honest run and lets the caller decide which bytes are uploaded for it. The
        // notes and the posted score come from the honest replay in either case, so a forged
        // upload differs only in its file.
        async Task<(string RunId, Player Player, int Distance)> Upload(string name, Func<Replay, byte[]> file)
        {
            var p = await api.NewPlayerAsync(name);
            var (run, seed) = await bench.StartRunAsync(p);
            var (replay, notes) = HonestRun.WithNotes(seed);
            await bench.SendNotesAsync(p, run, replay, notes);
            bench.Clock.Advance(TimeSpan.FromSeconds(2));
            await api.PostScoreAsync(p, "Default", replay.Header.Distance);
            Assert.Equal(System.Net.HttpStatusCode.OK, await bench.UploadAsync(p, run, file(replay)));
            return (run, p, replay.Header.Distance);
        }
        var honest = await Upload("honest", ReplayCodec.Encode);
        // Replaces the third saved value (index 2) with int.MaxValue and keeps the rest. That is
        // the 2147483647 which the reason below reports for "life".
        var forged = await Upload("forged", r => ReplayCodec.Encode(new Replay(r.Header with { Saved = [.. r.Header.Saved.Select((v, i) => i == 2 ? int.MaxValue : v)] }, r.Frames)));
        // The run and the asking player are separate arguments so that one player can ask about
        // another's run, which is answered with NotFound.
        Task<Reply> Ask(string run, Player by) => api.PostAsync("/Client/GetRunVerdict", new { RunId = run }, ticket: by.Ticket);

        var pending = (await Ask(honest.RunId, honest.Player)).Data;
        // The reply's fields depend on its status: a pending run carries its number in Value, a
        // verified one in Distance, and a rejected one has a Reason.
        Assert.Equal(("pending", honest.Distance), (pending.GetProperty("Status").GetString(), pending.GetProperty("Value").GetInt32()));
        await bench.VerifyAsync();
        var verified = (await Ask(honest.RunId, honest.Player)).Data;
        Assert.Equal(("verified", honest.Distance), (verified.GetProperty("Status").GetString(), verified.GetProperty("Distance").GetInt32()));
        var rejected = (await Ask(forged.RunId, forged.Player)).Data;
        Assert.Equal("rejected", rejected.GetProperty("Status").GetString());
        Assert.StartsWith("refused (the saved value \"life\" is 2147483647", rejected.GetProperty("Reason").GetString(), StringComparison.Ordinal);
        (await Ask(forged.RunId, honest.Player)).AssertError(System.Net.HttpStatusCode.NotFound, "NotFound");
    }

    /// <summary>
    /// Taken from the store, so the clock steps in these tests follow any change to the lease.
    /// </summary>
    private static readonly TimeSpan VerifyStoreLease = VerifierStore.Lease;

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task During_a_rolling_upgrade_every_honest_run_is_verified_by_its_own_builds_verifier(string store)
    {
        await using var bench = await StartAsync(store);
        var honest = new List<(Player Player, int Distance)>();
        // All six share a name, so the checks below tell them apart by PlayFabId.
        for (int i = 0; i < 6; i++) honest.Add(await UploadHonestAsync(bench, "honest"));

        // The old build's verifier starts first, and both work the queue at once.
        await using var old = bench.Verifier(build: OtherBuild);
        await using var current = bench.Verifier();
        old.Start(2);
        current.Start(2);
        // Only the current build's count is awaited. If the other build's verifier finished even
        // one of the six jobs, this count would stop at 5 and the poll would time out, printing
        // the log.
        Assert.True(await PollAsync(() => current.Done >= honest.Count), string.Join("\n", bench.Lines));

        foreach (var (p, distance) in honest)
            Assert.Equal([$"Replay: verified {distance} for {p.PlayFabId}"], LinesOf(bench, p));
        Assert.DoesNotContain(bench.Lines, l => l.Contains("rejected", StringComparison.Ordinal));
        // The other build's verifier ran throughout and still finished nothing, which shows that
        // it left these jobs alone.
        Assert.Equal(0, old.Done);
        // The board is expected from the longest distance to the shortest. Only the values are
        // compared, so two equal distances cannot upset the order.
        Assert.Equal(honest.OrderByDescending(h => h.Distance).Select(h => h.Distance).Take(6).ToList(),
            (await bench.BoardAsync(honest[0].Player)).Select(r => r.Value).ToList());
    }

    /// <summary>
    /// Measures real time instead of bench.Clock, because the started verifiers work in the
    /// background. The condition is tested before the deadline, so one that is met during the last
    /// delay still returns true.
    /// </summary>
    private static async Task<bool> PollAsync(Func<bool> done)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }
}
