/*
 * Writes verifier verdicts straight into the statistic_values table and checks what the
 * leaderboard calls then return. StoreVerdictAsync changes only the store, so a test follows it
 * with VerdictStoredAsync, which makes the boards in memory take the verdict up; RowsAsync then
 * reads the board as a player would. The one theory runs against each store that Stores.All names,
 * and WebPageTests uses StoreVerdictAsync as well.
 */
using Flipside.Backend.Tests.Support;
using Flipside.Contracts;

namespace Flipside.Backend.Tests;

/// <summary>Verdicts the verifiers store show on the boards, served from memory.</summary>
public sealed class VerifiedBoardTests
{
    /// <summary>Stores a verdict as a verifier does: the verified value, its order and (on PostgreSQL) the notice, in one transaction.</summary>
    internal static Task StoreVerdictAsync(TestServer server, string titleId, string statistic, string playerId, int distance) =>
        server.Backend.Context.Db.WriteAsync(async (c, tx) =>
        {
            var postgres = c is Npgsql.NpgsqlConnection;
            // The order number comes from a sequence on PostgreSQL. Otherwise it is one above the
            // highest in the whole table, across titles and statistics, so the first verdict ever
            // gets 1.
            var next = postgres ? "nextval('statistic_reached_seq')" : "(SELECT COALESCE(MAX(verified_seq), 0) + 1 FROM statistic_values)";
            // Only a higher verdict changes the row: after 60, a verdict of 60 or 50 matches
            // nothing and keeps the earlier verified_seq, and with it the place among equals.
            await Storage.SqlCommands.ExecuteAsync(c, tx,
                $"UPDATE statistic_values SET verified_value = @d, verified_seq = {next} WHERE title_id = @t AND statistic = @s AND player_id = @p AND (verified_value IS NULL OR verified_value < @d)",
                CancellationToken.None, ("@d", (long)distance), ("@t", titleId), ("@s", statistic), ("@p", playerId));
            if (postgres)
                await Storage.SqlCommands.ScalarAsync(c, tx, Boards.StoreNotices.VerifiedValueSql, CancellationToken.None, ("@t", titleId), ("@s", statistic), ("@p", playerId));
        }, CancellationToken.None);

    internal static async Task<List<(string Id, int Position, int Value, bool Verified)>> RowsAsync(ApiClient api, Player p, string statistic, bool friends = false)
    {
        // No title is sent, so the player's ticket decides which title's board is read.
        var data = (await api.PostAsync(friends ? "/Client/GetFriendLeaderboard" : "/Client/GetLeaderboard", new { StatisticName = statistic, MaxResultsCount = 100 }, ticket: p.Ticket)).Data;
        return data.GetProperty("Leaderboard").EnumerateArray()
            .Select(r => (r.GetProperty("PlayFabId").GetString()!, r.GetProperty("Position").GetInt32(), r.GetProperty("StatValue").GetInt32(), r.GetProperty("Verified").GetBoolean())).ToList();
    }

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_verdict_shows_as_a_mark_and_on_a_verified_only_board_at_the_next_read_and_after_a_reload(string store)
    {
        await using var server = await TestServer.StartAsync(store, o => o with { Titles = [new TitleConfig("flipside"), new TitleConfig("vo") { VerifiedOnly = true }] });
        // The open board marks a row only when its value is the verified one.
        var a = await server.Api.NewPlayerAsync("a");
        var b = await server.Api.NewPlayerAsync("b");
        await server.Api.PostScoreAsync(a, "Default", 50);
        await server.Api.PostScoreAsync(b, "Default", 70);
        await StoreVerdictAsync(server, "flipside", "Default", a.PlayFabId, 50);
        // The verdict of 60 is below b's best of 70, so b keeps first place with 70 but gets no
        // mark, while a's 50 equals its verdict.
        await StoreVerdictAsync(server, "flipside", "Default", b.PlayFabId, 60);
        await server.Backend.VerdictStoredAsync("flipside", "Default", a.PlayFabId);
        await server.Backend.VerdictStoredAsync("flipside", "Default", b.PlayFabId);
        Assert.Equal([(b.PlayFabId, 0, 70, false), (a.PlayFabId, 1, 50, true)], await RowsAsync(server.Api, a, "Default"));

        // A verified-only board lists each best verified value, in the order they were verified among equals.
        var x = await server.Api.NewPlayerAsync("x", "vo");
        var y = await server.Api.NewPlayerAsync("y", "vo");
        var z = await server.Api.NewPlayerAsync("z", "vo");
        foreach (var (p, v) in new[] { (x, 40), (y, 90), (z, 40) })
            await server.Api.PostScoreAsync(p, "Default", v);
        // Three scores are posted but none is verified yet, so the board is still empty.
        Assert.Empty(await RowsAsync(server.Api, x, "Default"));
        // Verified in the reverse of the posting order, so that the tie at 40 shows which order
        // counts. y's 90 never gets a verdict and must stay off the board.
        foreach (var p in new[] { z, x })
        {
            await StoreVerdictAsync(server, "vo", "Default", p.PlayFabId, 40);
            await server.Backend.VerdictStoredAsync("vo", "Default", p.PlayFabId);
        }
        var expected = new List<(string, int, int, bool)> { (z.PlayFabId, 0, 40, true), (x.PlayFabId, 1, 40, true) };
        Assert.Equal(expected, await RowsAsync(server.Api, x, "Default"));
        // Positions are counted within the friends list: x is 1 on the full board but 0 here,
        // alone.
        Assert.Equal([(x.PlayFabId, 0, 40, true)], await RowsAsync(server.Api, x, "Default", friends: true));

        // A later, higher post does not move a verified-only row; the store rebuilds it all as at a start.
        await server.Api.PostScoreAsync(x, "Default", 95);
        Assert.Equal(expected, await RowsAsync(server.Api, x, "Default"));
        // Reloading drops reliance on what memory had gathered: z before x must now come from the
        // stored verified_seq.
        await server.Backend.Context.Boards.LoadAsync(server.Backend.Context.Db, CancellationToken.None);
        Assert.Equal(expected, await RowsAsync(server.Api, x, "Default"));
        Assert.Equal([(b.PlayFabId, 0, 70, false), (a.PlayFabId, 1, 50, true)], await RowsAsync(server.Api, a, "Default"));
    }
}
