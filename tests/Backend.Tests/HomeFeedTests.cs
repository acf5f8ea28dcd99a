/*
 * Checks through the HTTP API whose posts a player's home feed lists, how its pages join up, and
 * which shared runs and distances the server accepts. Each test takes a server from the fixture
 * and makes its own accounts, so posts left by other tests do not reach the feeds it reads. The
 * usual path is to befriend, record a run with RunWithReplay, post it with ShareOk, then read it
 * back with Home or HomeIds. Order matters: a distance can be shared only once it has been scored,
 * and a run only once its replay is up. All tests share one clock, which they only move forward.
 */
using System.Net;
using System.Text.Json;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Shared runs and the home feed: whose posts a player sees, in what order, page by page.</summary>
public sealed class HomeFeedTests(HomeFeedTests.Fixture fixture) : IClassFixture<HomeFeedTests.Fixture>
{
    /// <summary>A clock that stands still unless moved, so posts share a millisecond and the id decides their order.</summary>
    public sealed class Fixture : ServerFixture
    {
        /// <summary>
        /// xUnit makes one fixture for the whole class, so every server it configures and every
        /// test uses this same clock. Tests must therefore step it by amounts and not count on an
        /// absolute time. The initializer runs before the base constructor, so Configure finds it
        /// set whenever it is called.
        /// </summary>
        public ManualClock Clock { get; } = new();

        protected override BackendOptions Configure(BackendOptions options) => options with { Clock = Clock };
    }

    /// <summary>
    /// Returns the reply unchecked, so that tests of refusals can inspect the error. The body may
    /// be an anonymous object or ready-made JSON text.
    /// </summary>
    private static Task<Reply> Share(ApiClient api, Player p, object body) => api.PostAsync("/graph/me/feed", body, bearer: p.AccessToken);

    /// <summary>
    /// Posts a share that must succeed and returns its id. The fixed message and picture are the
    /// values the entry test looks for later. A distance given without a run must equal the
    /// poster's best score, so callers post a score first.
    /// </summary>
    private static async Task<string> ShareOk(ApiClient api, Player p, string link, long? distance = null, string? runId = null)
    {
        var r = await Share(api, p, new { link, message = "m", picture = "https://example.org/p.png", distance, runId });
        // The reply's text is the failure message, so a refused share shows the server's reason
        // and not just a false condition.
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        return r.Json.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Reads one page and returns its posts in the server's order, with the cursor for the next
    /// page, or null when there is none.
    /// </summary>
    private static async Task<(List<JsonElement> Posts, string? After)> Home(ApiClient api, Player p, string query = "")
    {
        var r = await api.GetAsync("/graph/me/home" + query, p.AccessToken);
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        // GetProperty throws when a name is missing, so this also requires the last page to carry
        // "after" as an explicit null.
        var after = r.Json.GetProperty("paging").GetProperty("after");
        return (r.Json.GetProperty("data").EnumerateArray().ToList(), after.ValueKind == JsonValueKind.Null ? null : after.GetString());
    }

    /// <summary>
    /// Reads a single page of the largest size and does not follow the cursor, so it shows the
    /// whole feed only while that has 50 posts or fewer.
    /// </summary>
    private static async Task<List<string>> HomeIds(ApiClient api, Player p) => (await Home(api, p, "?limit=50")).Posts.Select(e => e.GetProperty("id").GetString()!).ToList();

    /// <summary>
    /// Starts a run, posts its score, then uploads a replay, and returns the run's id. The score
    /// call is not given that id, yet the distance counts as the run's own: after a call with 70, a
    /// share naming the run must say 70.
    /// </summary>
    private static async Task<string> RunWithReplay(ApiClient api, Player p, int distance)
    {
        var run = (await api.PostAsync("/Client/StartRun", new { }, ticket: p.Ticket)).Data.GetProperty("RunId").GetString()!;
        await api.PostScoreAsync(p, "Default", distance);
        var up = await api.PostAsync("/Client/UploadReplay", new { RunId = run, StatisticName = "Default", Replay = Convert.ToBase64String(new byte[8]) }, ticket: p.Ticket);
        // Without this check a refused upload would surface only later, as a puzzling refusal of
        // the share's runId.
        Assert.Equal(HttpStatusCode.OK, up.Status);
        return run;
    }

    /// <summary>
    /// Pairs each store with each relation and whether the other's post should be listed. The
    /// relation texts must match the cases in the test's switch, because a misspelt one would set
    /// up nothing and behave like "stranger".
    /// </summary>
    public static TheoryData<string, string, bool> Relations
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            foreach (var store in Stores.Names)
            {
                data.Add(store, "friend", true);
                data.Add(store, "stranger", false);
                data.Add(store, "asked by me only", false);
                data.Add(store, "asking me only", false);
                data.Add(store, "former friend", false);
            }
            return data;
        }
    }

    [StoreTheory, MemberData(nameof(Relations))]
    public async Task Home_lists_the_posts_of_friends_and_of_nobody_else(string store, string relation, bool listed)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var other = await api.NewPlayerAsync("other");
        // "stranger" has no case on purpose of the setup: the two stay unconnected. A "former
        // friend" starts as a friend here and is removed only after the post exists.
        switch (relation)
        {
            case "friend" or "former friend":
                await api.BefriendAsync(me, other);
                break;
            case "asked by me only":
                await api.PostAsync($"/identity/friends/{other.UserId}", null, bearer: me.AccessToken);
                break;
            case "asking me only":
                await api.PostAsync($"/identity/friends/{me.UserId}", null, bearer: other.AccessToken);
                break;
        }
        // The share below names 321 without a run, which is accepted only if it is the poster's
        // best.
        await api.PostScoreAsync(other, "Default", 321);
        var post = await ShareOk(api, other, "https://example.org/players/" + other.PlayFabId, 321);
        // Seeing the post first proves that the removal is what hides it, and that ending a
        // friendship also takes away posts made while it lasted.
        if (relation == "former friend")
        {
            Assert.Equal([post], await HomeIds(api, me));
            Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{other.UserId}", bearer: me.AccessToken)).Status);
        }

        Assert.Equal(listed ? [post] : [], await HomeIds(api, me));
        // The poster never sees their own post in their home feed either.
        Assert.Empty(await HomeIds(api, other));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_entry_names_its_poster_and_carries_the_shared_run(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var friend = await api.NewPlayerAsync("friend");
        await api.BefriendAsync(me, friend);
        var run = await RunWithReplay(api, friend, 1234);
        var withRun = await ShareOk(api, friend, "https://example.org/players/" + friend.PlayFabId, 1234, run);
        // The clock stands still otherwise, and two posts in one millisecond would be ordered by
        // id, leaving the order asserted below to chance.
        fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // What an older client sends: a link alone.
        var plain = await ShareOk(api, friend, "https://example.org/");

        var (posts, after) = await Home(api, me);
        Assert.Null(after);
        Assert.Equal([plain, withRun], posts.Select(p => p.GetProperty("id").GetString()));
        // The feed is newest first, so the share with the run, posted earlier, is the second
        // entry.
        var e = posts[1];
        Assert.Equal(friend.UserId, e.GetProperty("from").GetProperty("id").GetString());
        Assert.Equal(friend.Name, e.GetProperty("from").GetProperty("name").GetString());
        Assert.Equal(friend.PlayFabId, e.GetProperty("playFabId").GetString());
        Assert.Equal("https://example.org/players/" + friend.PlayFabId, e.GetProperty("link").GetString());
        Assert.Equal("https://example.org/p.png", e.GetProperty("picture").GetString());
        Assert.Equal("m", e.GetProperty("message").GetString());
        Assert.Equal(1234, e.GetProperty("distance").GetInt64());
        Assert.Equal(run, e.GetProperty("runId").GetString());
        Assert.True(DateTimeOffset.TryParse(e.GetProperty("created_time").GetString(), out _));
        // A post without a run still has both fields, as nulls: a missing name would make
        // GetProperty throw.
        Assert.Equal(JsonValueKind.Null, posts[0].GetProperty("distance").ValueKind);
        Assert.Equal(JsonValueKind.Null, posts[0].GetProperty("runId").ValueKind);

        // The poster's own feed keeps the run too.
        var own = (await api.GetAsync("/graph/me/feed", friend.AccessToken)).Json.GetProperty("data").EnumerateArray().Single(p => p.GetProperty("id").GetString() == withRun);
        Assert.Equal(run, own.GetProperty("runId").GetString());
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Pages_follow_each_other_without_repeats_or_gaps_while_new_posts_arrive(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var a = await api.NewPlayerAsync("a");
        var b = await api.NewPlayerAsync("b");
        await api.BefriendAsync(me, a);
        await api.BefriendAsync(me, b);
        // Seven posts from two friends, three of them in one millisecond.
        var all = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Skipping the step for 2 and 3 leaves them in the same millisecond as 1. With a
            // posting even numbers and b odd ones, the tie spans both friends, and newest first
            // reads 6, 5, 4, then 1 to 3 in id order, then 0.
            if (i is not (2 or 3)) fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
            all.Add(await ShareOk(api, i % 2 == 0 ? a : b, $"https://example.org/{i}"));
        }
        // The order among the tied posts hangs on their ids, so it is read once here and serves as
        // the reference for the pages. The count and the set comparison together rule out repeats
        // and losses.
        var newestFirst = (await HomeIds(api, me));
        Assert.Equal(7, newestFirst.Count);
        Assert.Equal(all.ToHashSet(), newestFirst.ToHashSet());
        Assert.Equal(all[6], newestFirst[0]);

        var (first, after) = await Home(api, me, "?limit=3");
        Assert.Equal(newestFirst[..3], first.Select(p => p.GetProperty("id").GetString()!));
        Assert.NotNull(after);

        // A post arriving between pages goes on top and moves nothing below the cursor.
        fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var late = await ShareOk(api, b, "https://example.org/late");
        // The cursor goes back into the query unescaped, so its characters must survive a URL as
        // they are. This page should hold exactly the three tied posts.
        var (second, after2) = await Home(api, me, $"?limit=3&after={after}");
        Assert.Equal(newestFirst[3..6], second.Select(p => p.GetProperty("id").GetString()!));
        var (third, after3) = await Home(api, me, $"?limit=3&after={after2}");
        // Only post 0 is left, so the last page is short and its cursor null.
        Assert.Equal(newestFirst[6..], third.Select(p => p.GetProperty("id").GetString()!));
        Assert.Null(after3);
        Assert.Equal(late, (await HomeIds(api, me))[0]);

        // A page that ends exactly at the last post says there is none after it.
        var (exact, afterExact) = await Home(api, me, "?limit=8");
        // Seven posts and the late one make eight, so the page is full yet has no cursor: a full
        // page alone must not be taken as a sign of more.
        Assert.Equal(8, exact.Count);
        Assert.Null(afterExact);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_page_holds_25_posts_unless_asked_and_at_most_50(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var friend = await api.NewPlayerAsync("friend");
        await api.BefriendAsync(me, friend);
        // One friend gives whole pages: each page is that friend's newest posts below the cursor.
        for (int i = 0; i < 51; i++)
        {
            // A separate millisecond for each post keeps ids from deciding the order.
            fixture.Clock.Advance(TimeSpan.FromMilliseconds(1));
            await ShareOk(api, friend, $"https://example.org/{i}");
        }
        Assert.Equal(25, (await Home(api, me)).Posts.Count);
        var (fifty, after) = await Home(api, me, "?limit=50");
        Assert.Equal(50, fifty.Count);
        // With 51 posts, a full page of 50 leaves exactly one behind the cursor.
        Assert.Single((await Home(api, me, $"?limit=50&after={after}")).Posts);
    }

    /// <summary>
    /// 0 and 51 lie just outside the accepted page sizes, and 2147483648 is one more than an int
    /// can hold, so overflow must also end as a 400 that names the field.
    /// </summary>
    [Theory]
    [InlineData("?limit=0", "limit")]
    [InlineData("?limit=51", "limit")]
    [InlineData("?limit=-1", "limit")]
    [InlineData("?limit=ten", "limit")]
    [InlineData("?limit=2147483648", "limit")]
    [InlineData("?after=not-a-cursor", "after")]
    [InlineData("?after=MTIz", "after")]
    [InlineData("?after=%27%20OR%201%3D1", "after")]
    public async Task Home_query_out_of_bounds_is_a_400(string query, string field)
    {
        var api = (await fixture.Server(Stores.Sqlite)).Api;
        var me = await api.NewPlayerAsync("me");
        var r = await api.GetAsync("/graph/me/home" + query, me.AccessToken);
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Equal([field], r.DetailFields);
    }

    /// <summary>
    /// Tells the two refusals apart: no token at all is a 401, while a valid token granted only
    /// public_profile is a 403.
    /// </summary>
    [Fact]
    public async Task Home_needs_a_login_with_the_friends_permission()
    {
        var api = (await fixture.Server(Stores.Sqlite)).Api;
        (await api.GetAsync("/graph/me/home")).AssertError(HttpStatusCode.Unauthorized);
        var name = ApiClient.NewName();
        await api.CreateAccountAsync(name);
        (await api.GetAsync("/graph/me/home", await api.TokenAsync(name, ApiClient.Password, "public_profile"))).AssertError(HttpStatusCode.Forbidden);
    }

    /// <summary>
    /// OTHERS and MINE_WITHOUT_REPLAY are placeholders, since run ids exist only once the test has
    /// made the runs. The test replaces them by exact text, so the spelling must agree in both
    /// places.
    /// </summary>
    public static TheoryData<string, string, string> BadShares => new()
    {
        { Stores.Sqlite, """{"link":"https://example.org/","distance":-1}""", "distance" },
        { Stores.Sqlite, """{"link":"https://example.org/","distance":2147483648}""", "distance" },
        { Stores.Sqlite, """{"link":"https://example.org/","runId":""}""", "runId" },
        { Stores.Sqlite, """{"link":"https://example.org/","runId":"no-such-run"}""", "runId" },
        { Stores.Sqlite, """{"link":"https://example.org/","runId":"OTHERS"}""", "runId" },
        { Stores.Sqlite, """{"link":"https://example.org/","runId":"MINE_WITHOUT_REPLAY"}""", "runId" },
        { Stores.Postgres, """{"link":"https://example.org/","runId":"OTHERS"}""", "runId" },
        { Stores.Postgres, """{"link":"https://example.org/","runId":"MINE_WITHOUT_REPLAY"}""", "runId" },
    };

    [StoreTheory, MemberData(nameof(BadShares))]
    public async Task A_share_names_a_whole_distance_and_only_its_posters_own_run_with_a_replay(string store, string body, string field)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var other = await api.NewPlayerAsync("other");
        // This run has its score and replay, so belonging to someone else is the only ground for
        // refusing it. The next one is the poster's own but was merely started.
        var othersRun = await RunWithReplay(api, other, 50);
        var bare = (await api.PostAsync("/Client/StartRun", new { }, ticket: me.Ticket)).Data.GetProperty("RunId").GetString()!;
        body = body.Replace("OTHERS", othersRun, StringComparison.Ordinal).Replace("MINE_WITHOUT_REPLAY", bare, StringComparison.Ordinal);

        var r = await Share(api, me, body);
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Equal([field], r.DetailFields);
        // A refused share must leave nothing behind in the poster's own feed.
        Assert.Empty((await api.GetAsync("/graph/me/feed", me.AccessToken)).Json.GetProperty("data").EnumerateArray());

        // Once its replay is up, the same run may be shared.
        await api.PostScoreAsync(me, "Default", 10);
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/Client/UploadReplay", new { RunId = bare, StatisticName = "Default", Replay = Convert.ToBase64String(new byte[8]) }, ticket: me.Ticket)).Status);
        // The score of 10 posted above became this run's distance, so the share must name 10.
        await ShareOk(api, me, "https://example.org/", 10, bare);
    }

    [Fact]
    public async Task A_distance_that_is_not_a_whole_number_is_a_400()
    {
        var api = (await fixture.Server(Stores.Sqlite)).Api;
        var me = await api.NewPlayerAsync("me");
        // Each text is spliced into the JSON as it stands, so the second becomes a quoted string:
        // digits in quotes do not count as a number.
        foreach (var distance in new[] { "1.5", "\"12\"", "true" })
            (await Share(api, me, $$"""{"link":"https://example.org/","distance":{{distance}}}""")).AssertError(HttpStatusCode.BadRequest);
        Assert.Empty((await api.GetAsync("/graph/me/feed", me.AccessToken)).Json.GetProperty("data").EnumerateArray());
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_shared_distance_is_its_runs_or_with_no_run_the_posters_best(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var newcomer = await api.NewPlayerAsync();
        // The run keeps its 70 while the next line raises the player's best to 90, so the two
        // rules expect different distances.
        string run = await RunWithReplay(api, me, 70);
        await api.PostScoreAsync(me, "Default", 90);
        // Expects the refusal to blame the distance alone, even when a valid run is named with it.
        async Task Refused(Player p, long distance, string? runId)
        {
            var refused = await Share(api, p, new { link = "https://example.org/", distance, runId });
            refused.AssertError(HttpStatusCode.BadRequest);
            Assert.Equal(["distance"], refused.DetailFields);
        }
        // With a run named, only its own 70 will do: one more, the player's best of 90, and zero
        // are all refused.
        foreach (long distance in new long[] { 71, 90, 0 })
            await Refused(me, distance, run);
        // With no run named, the distance must be the best itself, so the earlier 70 is refused
        // just as 91 is.
        foreach (long distance in new long[] { 70, 91, 0 })
            await Refused(me, distance, null);
        // A player who has never scored has no best to match, and zero does not stand in for one.
        await Refused(newcomer, 0, null);
        Assert.Empty((await api.GetAsync("/graph/me/feed", me.AccessToken)).Json.GetProperty("data").EnumerateArray());
        await ShareOk(api, me, "https://example.org/", 70, run);
        await ShareOk(api, me, "https://example.org/", 90);
    }
}
