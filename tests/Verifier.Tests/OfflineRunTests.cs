using System.Net;
using Flipside.Game.Tests.World;
using Flipside.Backend.Progress;
using Flipside.Backend.Replays;
using Flipside.Backend.Storage;
using Flipside.Backend.Tests.Support;
using Flipside.Contracts;
using Flipside.Game.Replays;

namespace Flipside.Verifier.Tests;

/// <summary>
/// A run played while the server was out of reach reaches the account through its replay when
/// the server is back: re-played, counted once, by what it did; what the server can refute of it
/// (more items than the account held, a seed the server issued or counted, more play than time
/// passed) is not counted, and no board shows it.
/// </summary>
public class OfflineRunTests
{
    private static readonly RunLoadout ThreeLives = new(3, 0, 0, ShopItemIds.Characters[0]);

    // Seeds above the 53 bits the server issues, as an offline game picks them.
    private const ulong SeedA = 0xF00D_0000_0000_0001, SeedB = 0xF00D_0000_0000_0002, SeedE = 0xF00D_0000_0000_0005, SeedF = 0xF00D_0000_0000_0006,
        SeedG = 0xF00D_0000_0000_0007, SeedH = 0xF00D_0000_0000_0008;

    private static async Task<Reply> UploadOfflineAsync(ForgeryTests.Bench bench, Player p, Replay replay) =>
        await bench.Server.Api.PostAsync(ApiRoutes.UploadOfflineRun,
            new { StatisticName = "Default", Replay = Convert.ToBase64String(ReplayCodec.Encode(replay)), Distance = replay.Header.Distance }, ticket: p.Ticket);

    private static async Task<string> FiledAsync(ForgeryTests.Bench bench, Player p, Replay replay)
    {
        var reply = await UploadOfflineAsync(bench, p, replay);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Filed in the order sent: the queue goes by arrival.
        bench.Clock.Advance(TimeSpan.FromSeconds(1));
        return reply.Data.GetProperty("RunId").GetString()!;
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_offline_run_counts_once_by_its_replay_and_what_the_server_can_refute_does_not_count(string store)
    {
        await using var bench = await ForgeryTests.StartAsync(store, o => o with { AllowImports = true });
        var p = await bench.Server.Api.NewPlayerAsync("offline");
        _ = (await bench.Server.Api.PostAsync(ApiRoutes.ImportProgress, new { Diamonds = 100, Lives = 3 }, ticket: p.Ticket)).Data;
        // A posted value, so the board would show a verified one if an offline run gave it.
        Assert.Equal(HttpStatusCode.OK, (await bench.Server.Api.PostScoreAsync(p, "Default", 1)).Status);

        var honest = HonestRun.Record(SeedA, loadout: ThreeLives);
        var played = ReplayPlayer.Play(honest);
        Assert.True(played.End.Diamonds > 0, "the honest run brought no diamonds");
        var run = await FiledAsync(bench, p, honest);
        // A game killed before it heard the answer sends the same file again: the same run.
        Assert.Equal(run, await FiledAsync(bench, p, honest));
        Assert.Equal(1, (await ProgressApplyTests.ProgressAsync(bench, p)).Pending);

        // What the server can refute, each sent after the honest run.
        var (_, issuedSeed) = await bench.StartRunAsync(p);
        await FiledAsync(bench, p, HonestRun.Record(SeedB, loadout: ThreeLives with { Lives = 1000 }));
        await FiledAsync(bench, p, HonestRun.Record(issuedSeed, loadout: ThreeLives));
        await FiledAsync(bench, p, HonestRun.Record(SeedA, playFor: 20, loadout: ThreeLives));

        await bench.VerifyAsync();
        var after = await ProgressApplyTests.ProgressAsync(bench, p);
        Assert.Equal((100L + played.End.Diamonds, (long)played.End.Lives, (long)honest.Header.Distance, 0), (after.Diamonds, after.Lives, after.Best, after.Pending));
        Assert.Equal([
            "the run started with items the account did not hold",
            "its seed is one the server issued for another run",
            "its seed was counted for another run already",
        ], after.NotApplied);
        Assert.DoesNotContain(await bench.BoardAsync(p), row => row.Id == p.PlayFabId);

        // Sent again after its verdict, the honest run is still the one run, counted once.
        Assert.Equal(run, await FiledAsync(bench, p, honest));
        await bench.VerifyAsync();
        Assert.Equal(after.Diamonds, (await ProgressApplyTests.ProgressAsync(bench, p)).Diamonds);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Offline_runs_earn_no_faster_than_real_time_passes(string store)
    {
        await using var bench = await ForgeryTests.StartAsync(store, o => o with { AllowImports = true });
        var p = await bench.Server.Api.NewPlayerAsync("steady");
        _ = (await bench.Server.Api.PostAsync(ApiRoutes.ImportProgress, new { Diamonds = 10, Lives = 3 }, ticket: p.Ticket)).Data;
        // The account's offline play has been counted up to this moment (a day of runs just sent).
        await using (var db = Database.Open(bench.Db))
            await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE player_progress SET offline_until = @now WHERE player_id = @p", CancellationToken.None,
                ("@now", bench.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@p", p.PlayFabId)), CancellationToken.None);

        // A run arriving at once claims time that has not passed since.
        var early = HonestRun.Record(SeedE, loadout: ThreeLives);
        await FiledAsync(bench, p, early);
        await bench.VerifyAsync();
        // Turned down before its re-play.
        Assert.Equal(["the run was not verified: the runs played offline claim more time than had passed"], (await ProgressApplyTests.ProgressAsync(bench, p)).NotApplied);

        // Once as much time has passed as a run took, it counts.
        var later = HonestRun.Record(SeedF, loadout: ThreeLives);
        bench.Clock.Advance(TimeSpan.FromSeconds(later.WallSeconds));
        await FiledAsync(bench, p, later);
        await bench.VerifyAsync();
        var counted = await ProgressApplyTests.ProgressAsync(bench, p);
        Assert.Equal((10L + ReplayPlayer.Play(later).End.Diamonds, 0), (counted.Diamonds, counted.NotApplied.Count));

        // Two runs that each fit the time left, but not both, verified side by side (each
        // checked before the other's verdict): the verdicts' transactions count one of them.
        var (g, h) = (HonestRun.Record(SeedG, loadout: ThreeLives), HonestRun.Record(SeedH, loadout: ThreeLives));
        long now = bench.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using (var db = Database.Open(bench.Db))
            await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE player_progress SET offline_until = @at WHERE player_id = @p", CancellationToken.None,
                ("@at", now - (long)(Math.Max(g.WallSeconds, h.WallSeconds) * 1000) - 500), ("@p", p.PlayFabId)), CancellationToken.None);
        await UploadOfflineAsync(bench, p, g);
        await UploadOfflineAsync(bench, p, h);
        await using var queue = await VerifierStore.OpenAsync(bench.Db, bench.Clock);
        var jobs = new[] { (await queue.ClaimAsync(BuildInfo.Id, CancellationToken.None))!, (await queue.ClaimAsync(BuildInfo.Id, CancellationToken.None))! };
        var check = new ReplayCheck((bytes, budget, frames) => RunProgress.Play(bytes, budget, frames, unseen: true));
        var verdicts = jobs.Select(j => check.Check(j)).ToList();
        Assert.All(verdicts, v => Assert.True(v.Accepted, v.Reason));
        for (int i = 0; i < 2; i++) Assert.True(await queue.StoreVerdictAsync(jobs[i], verdicts[i], CancellationToken.None));
        Assert.Equal([OfflineRuns.TooLong], (await ProgressApplyTests.ProgressAsync(bench, p)).NotApplied);
    }
}
