using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Runs and replays: who may upload what, the limits, and what a player's best fetches.</summary>
public sealed class ReplayRouteTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string> All => Stores.All;

    private static Task<Reply> Upload(ApiClient api, Player p, string? runId, string? replay, string statistic = "Default") =>
        api.PostAsync("/Client/UploadReplay", new { RunId = runId, StatisticName = statistic, Replay = replay }, ticket: p.Ticket);

    private static async Task<string> StartRun(ApiClient api, Player p)
    {
        var data = (await api.PostAsync("/Client/StartRun", new { }, ticket: p.Ticket)).Data;
        Assert.InRange(data.GetProperty("Seed").GetInt64(), 0, (1L << 53) - 1);
        Assert.True(DateTimeOffset.TryParse(data.GetProperty("IssuedAt").GetString(), out _));
        return data.GetProperty("RunId").GetString()!;
    }

    [Theory, MemberData(nameof(All))]
    public async Task Only_the_runs_owner_uploads_and_only_after_a_post_within_the_size_limit(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var other = await api.NewPlayerAsync();
        (await api.PostAsync("/Client/StartRun", new { })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        string run = await StartRun(api, me);
        string file = Convert.ToBase64String(new byte[100]);

        // Before the post there is no value for the replay to back.
        Assert.Contains("StatisticName", (await Upload(api, me, run, file)).AssertError(HttpStatusCode.BadRequest, "InvalidParams").GetProperty("errorDetails").ToString());
        await api.PostScoreAsync(me, "Default", 40);
        await api.PostScoreAsync(other, "Default", 40);
        (await Upload(api, other, run, file)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await Upload(api, me, "no-such-run", file)).AssertError(HttpStatusCode.NotFound, "NotFound");
        foreach (var bad in new[] { null, "", "not base64!", Convert.ToBase64String(new byte[256 * 1024 + 1]) })
        {
            var refused = await Upload(api, me, run, bad);
            refused.AssertError(HttpStatusCode.BadRequest);
            Assert.Equal(["Replay"], refused.DetailFields);
        }
        Assert.Equal("pending", (await Upload(api, me, run, Convert.ToBase64String(new byte[256 * 1024]))).Data.GetProperty("Status").GetString());
    }

    [Theory, MemberData(nameof(All))]
    public async Task A_players_replay_is_fetched_and_rows_say_whether_they_are_verified(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var viewer = await api.NewPlayerAsync();
        string run = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 77);
        byte[] bytes = [1, 2, 3, 4, 5];
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, run, Convert.ToBase64String(bytes))).Status);

        var got = (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = me.PlayFabId, StatisticName = "Default" }, ticket: viewer.Ticket)).Data;
        Assert.Equal(bytes, Convert.FromBase64String(got.GetProperty("Replay").GetString()!));
        Assert.Equal(77, got.GetProperty("Distance").GetInt64());
        Assert.False(got.GetProperty("Verified").GetBoolean());
        (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = viewer.PlayFabId, StatisticName = "Default" }, ticket: me.Ticket))
            .AssertError(HttpStatusCode.NotFound, "NotFound");

        // Not verified yet: on a board of every entry, the row says so.
        var rows = (await api.PostAsync("/Client/GetLeaderboard", new { StatisticName = "Default", MaxResultsCount = 100 }, ticket: me.Ticket)).Data.GetProperty("Leaderboard");
        var mine = rows.EnumerateArray().Single(r => r.GetProperty("PlayFabId").GetString() == me.PlayFabId);
        Assert.False(mine.GetProperty("Verified").GetBoolean());
    }
}
