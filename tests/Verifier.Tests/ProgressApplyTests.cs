/*
 * Takes one account through importing a balance, starting a run, uploading its replay and having
 * it verified, then compares the account with what the replay earned. An upload only leaves a
 * pending run; the balance changes when bench.VerifyAsync works the queue, so each check of a
 * result comes after that call. UploadWholeAsync sends the replay and ProgressAsync reads the
 * account back as a UserProgressView. The stages share one player and one bench, so the balance
 * left by the honest run is the baseline for the repeat upload and for the forged runs.
 */
using System.Net;
using Flipside.Game.Tests.World;
using Flipside.Backend.Tests.Support;
using Flipside.Contracts;
using Flipside.Game.Replays;

namespace Flipside.Verifier.Tests;

/// <summary>A run's whole replay, once verified, brings its result to the account: once, and only from what the server issued.</summary>
public class ProgressApplyTests
{
    /// <summary>
    /// Reading has a side effect the test relies on: the NotApplied reasons are handed over once,
    /// and a second call finds the list empty. Keep the returned view when the reasons are needed
    /// more than once.
    /// </summary>
    internal static async Task<UserProgressView> ProgressAsync(ForgeryTests.Bench bench, Player p)
    {
        var data = (await bench.Server.Api.PostAsync(ApiRoutes.GetUserInventory, new { }, ticket: p.Ticket)).Data;
        var progress = data.GetProperty("Progress");
        return new(progress.GetProperty("Diamonds").GetInt64(), progress.GetProperty("Lives").GetInt64(), progress.GetProperty("BestDistance").GetInt64(),
            data.GetProperty("NotApplied").EnumerateArray().Select(e => e.GetString()!).ToList(), data.GetProperty("PendingRuns").GetArrayLength());
    }

    internal sealed record UserProgressView(long Diamonds, long Lives, long Best, List<string> NotApplied, int Pending);

    /// <summary>
    /// The distance sent beside the file is taken from the replay's own header, so the two agree.
    /// The status is left to the caller to assert.
    /// </summary>
    private static Task<Reply> UploadWholeAsync(ForgeryTests.Bench bench, Player p, string run, Replay replay) =>
        bench.Server.Api.PostAsync(ApiRoutes.UploadReplay, new { RunId = run, StatisticName = "Default", Replay = Convert.ToBase64String(ReplayCodec.Encode(replay)), Distance = replay.Header.Distance }, ticket: p.Ticket);

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_verified_run_applies_once_and_one_that_started_with_more_than_was_issued_does_not(string store)
    {
        await using var bench = await ForgeryTests.StartAsync(store, o => o with { AllowImports = true });
        var p = await bench.Server.Api.NewPlayerAsync("earner");
        _ = (await bench.Server.Api.PostAsync(ApiRoutes.ImportProgress, new { Diamonds = 100, Lives = 3 }, ticket: p.Ticket)).Data;

        // The honest run starts with the loadout the server issued and is sent whole at its end.
        var start = (await bench.Server.Api.PostAsync(ApiRoutes.StartRun, new { }, ticket: p.Ticket)).Data;
        var run = start.GetProperty("RunId").GetString()!;
        // Only Lives is read from the reply. The two zeros and the first character are set by hand
        // and have to agree with what the server issued, or the honest run would be turned down
        // like the forged ones below.
        var loadout = new RunLoadout(start.GetProperty("Loadout").GetProperty("Lives").GetInt64(), 0, 0, ShopItemIds.Characters[0]);
        Assert.Equal(3, loadout.Lives);
        var (replay, notes) = HonestRun.WithNotes(start.GetProperty("Seed").GetUInt64(), loadout: loadout);
        // Playing the replay here gives the expected diamonds and lives, so no outcome is
        // hard-coded.
        var played = ReplayPlayer.Play(replay);
        // A run that earned nothing would make the later checks empty: applying zero twice looks
        // the same as applying it once.
        Assert.True(played.End.Diamonds > 0, "the honest run brought no diamonds");
        await bench.SendNotesAsync(p, run, replay, notes);
        bench.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.OK, (await UploadWholeAsync(bench, p, run, replay)).Status);
        // The upload is accepted but still waits for its verdict, so it counts as pending until
        // the verifier has run.
        Assert.Equal(1, (await ProgressAsync(bench, p)).Pending);
        await bench.VerifyAsync();
        var after = await ProgressAsync(bench, p);
        // The run's result is added to the imported 100 diamonds and 3 lives. A run that ends with
        // 7 diamonds and 1 life gives 107 diamonds and 3 - (3 - 1) = 1 life. Pending falls back to
        // 0.
        Assert.Equal((100L + played.End.Diamonds, 3L - (3 - played.End.Lives), (long)replay.Header.Distance, 0), (after.Diamonds, after.Lives, after.Best, after.Pending));

        // The same run sent again is verified again, and applies nothing more.
        bench.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await UploadWholeAsync(bench, p, run, replay)).Status);
        await bench.VerifyAsync();
        // Applying by upload instead of by run would show here: with 7 diamonds earned, the
        // balance would go from 107 to 114.
        Assert.Equal(after.Diamonds, (await ProgressAsync(bench, p)).Diamonds);

        // Runs whose headers claim more than was issued, or a character the account does not
        // own: each turned down, and each told once.
        LoadoutForgery[] forgeries =
        [
            new("more lives", loadout with { Lives = 1000 }),
            new("a shield", loadout with { Shields = 1 }),
            new("a potion", loadout with { Potions = 1 }),
            new("a character not owned", loadout with { Character = ShopItemIds.Characters[2] }),
        ];
        foreach (var forgery in forgeries)
        {
            // Each forgery gets a run and a seed of its own from the server, so the claimed
            // loadout is the forged part.
            var forgedStart = (await bench.Server.Api.PostAsync(ApiRoutes.StartRun, new { }, ticket: p.Ticket)).Data;
            var forgedRun = forgedStart.GetProperty("RunId").GetString()!;
            var (forged, forgedNotes) = HonestRun.WithNotes(forgedStart.GetProperty("Seed").GetUInt64(), loadout: forgery.Claimed);
            await bench.SendNotesAsync(p, forgedRun, forged, forgedNotes);
            bench.Clock.Advance(TimeSpan.FromSeconds(2));
            // The upload itself is still answered with OK; the loadout is judged only when the run
            // is verified.
            Assert.Equal(HttpStatusCode.OK, (await UploadWholeAsync(bench, p, forgedRun, forged)).Status);
            // The rejection line is the same text for each forgery of this player, so only lines
            // written after this point are counted. Without the mark, the second forgery would
            // find two matches.
            int before = bench.Lines.Count;
            await bench.VerifyAsync();
            Assert.True(bench.Lines.Skip(before).Count(l => l == $"Replay: rejected for {p.PlayFabId}: the run did not start with the items issued for it") == 1,
                $"{forgery.Name}: {string.Join(" / ", bench.Lines.Skip(before))}");
        }
        // This is the first read since the forgeries, so it collects one reason for each of the
        // four. It is kept in a variable because the read empties the list, as the last assertion
        // confirms.
        var told = await ProgressAsync(bench, p);
        Assert.Equal(after.Diamonds, told.Diamonds);
        Assert.Equal(Enumerable.Repeat("the run was not verified: the run did not start with the items issued for it", forgeries.Length), told.NotApplied);
        Assert.Empty((await ProgressAsync(bench, p)).NotApplied);
    }

    /// <summary>
    /// Name only labels a failing assertion; Claimed goes into the replay header in place of the
    /// issued loadout.
    /// </summary>
    private sealed record LoadoutForgery(string Name, RunLoadout Claimed);
}
