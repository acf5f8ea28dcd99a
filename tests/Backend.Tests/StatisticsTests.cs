/*
 * Drives the statistics calls of a running server: each test makes a fresh player, posts values
 * and reads the outcome back from that player's board. The servers come from the class fixture,
 * which starts one per store on first use and keeps it until the class is done, so rows of earlier
 * tests remain. Tests stay apart only through new players and random statistic names. The first
 * tests cover how values fold, posted singly, several per call and concurrently; the later ones
 * cover which names and values are refused or accepted.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Posting statistics: aggregation per statistic and the bounds of names and values.</summary>
public sealed class StatisticsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    // The test title configures "Highest", "Last", "Sum" and "Min"; any other name is made on first post, highest.
    public static TheoryData<string, string, long[], int> Aggregations
    {
        get
        {
            var data = new TheoryData<string, string, long[], int>();
            foreach (var store in Stores.All)
            {
                data.Add(store, "Highest", [5, 3, 9, 2], 9);
                data.Add(store, "Last", [5, 3, 9, 2], 2);
                data.Add(store, "Sum", [5, 3, 9, 2], 19);
                data.Add(store, "Min", [5, 3, 9, 2], 2);
                data.Add(store, "Default", [4, 7, 1], 7);
                // With negative posts only, the first must be stored as it is: a row that started
                // from 0 would stay at 0 and never show -1.
                data.Add(store, "MadeOnFirstPost", [-4, -7, -1], -1);
                data.Add(store, "MadeOnFirstPost", [10, 30, 20], 30);
                data.Add(store, "Sum", [int.MaxValue, 1, 5], int.MaxValue);
                data.Add(store, "Sum", [int.MinValue, -1], int.MinValue);
                // The sum is clamped to the int range after each post, not once at the end:
                // MaxValue + MaxValue stays MaxValue, and adding MinValue then gives -1. Clamping
                // only the final total would give 2147483646.
                data.Add(store, "Sum", [int.MaxValue, int.MaxValue, int.MinValue], -1);
                data.Add(store, "Min", [int.MinValue, 0], int.MinValue);
            }
            return data;
        }
    }

    [StoreTheory, MemberData(nameof(Aggregations))]
    public async Task Posted_values_fold_as_the_statistic_is_configured(string store, string statistic, long[] posts, int expected)
    {
        var api = (await fixture.Server(store)).Api;
        var p = await api.NewPlayerAsync();
        // Posts go one at a time, because the result for "Last" depends on their order.
        foreach (var v in posts)
            Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p, statistic, v)).Status);
        // Read straight after the writes: the last one shows.
        var mine = (await api.BoardAsync(p, statistic, friends: true)).Single();
        // Positions count from 0, and Single has already required that the new player's friends
        // board holds no row but their own.
        Assert.Equal((p.PlayFabId, expected, 0), (mine.Id, mine.Value, mine.Position));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Several_statistics_in_one_call_each_fold_their_own_way(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var p = await api.NewPlayerAsync();
        // The server is shared, so a random suffix gives a statistic that does not exist yet and
        // is made by the first round's call, with the default fold.
        var extra = "Many" + Guid.NewGuid().ToString("N")[..8];
        for (var round = 1; round <= 3; round++)
        {
            var r = await api.PostAsync("/Client/UpdatePlayerStatistics", new
            {
                Statistics = new[]
                {
                    new { StatisticName = "Sum", Value = round },
                    new { StatisticName = "Min", Value = 10 - round },
                    new { StatisticName = extra, Value = 4 - round },
                },
            }, ticket: p.Ticket);
            Assert.Equal(HttpStatusCode.OK, r.Status);
        }
        // The rounds post 1, 2, 3 to Sum (6), 9, 8, 7 to Min (7) and 3, 2, 1 to the new statistic.
        // Its values fall so that 3 can only be the highest, not the last.
        Assert.Equal(6, (await api.BoardAsync(p, "Sum", friends: true)).Single().Value);
        Assert.Equal(7, (await api.BoardAsync(p, "Min", friends: true)).Single().Value);
        Assert.Equal(3, (await api.BoardAsync(p, extra, friends: true)).Single().Value);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Posts_made_at_once_each_fold_into_their_own_players_rows(string store)
    {
        // Posts that arrive together are written together; each must still reach its own rows.
        var api = (await fixture.Server(store)).Api;
        var highest = "Together" + Guid.NewGuid().ToString("N")[..8];
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => api.NewPlayerAsync()));
        // Twelve players with four posts each make 48 calls. The posts of one player race each
        // other too, so only folds that ignore order can be checked here. The query is lazy:
        // nothing is sent until it is enumerated, and enumerating it twice would post everything
        // twice.
        var posts = players.SelectMany((p, k) => Enumerable.Range(1, 4).Select(round => Task.Run(async () =>
        {
            var r = await api.PostAsync("/Client/UpdatePlayerStatistics", new
            {
                Statistics = new[] { new { StatisticName = "Sum", Value = k + round }, new { StatisticName = highest, Value = 100 * k + round } },
            }, ticket: p.Ticket);
            Assert.Equal(HttpStatusCode.OK, r.Status);
        })));
        await Task.WhenAll(posts);

        for (var k = 0; k < players.Length; k++)
        {
            // Player k posts k+1 to k+4, which adds up to 4k + 10: for k = 2 that is 3+4+5+6 = 18,
            // with a highest of 204. As the totals differ per player, a value folded into another
            // player's row shows up.
            Assert.Equal((4 * k) + 10, (await api.BoardAsync(players[k], "Sum", friends: true)).Single().Value);
            Assert.Equal((100 * k) + 4, (await api.BoardAsync(players[k], highest, friends: true)).Single().Value);
        }
    }

    /// <summary>
    /// Each row holds a label, a raw JSON body and the field the error has to name, with the
    /// zero-based index of the bad entry. Raw text allows missing members and numbers beyond int.
    /// The value -1 is refused for "Default" although it fits an int; "MadeOnFirstPost" above takes
    /// negatives.
    /// </summary>
    public static TheoryData<string, string, string> BadUpdates => new()
    {
        { "name of 0", """{"Statistics":[{"StatisticName":"","Value":1}]}""", "Statistics[0].StatisticName" },
        { "name of 51", $$"""{"Statistics":[{"StatisticName":"{{new string('s', 51)}}","Value":1}]}""", "Statistics[0].StatisticName" },
        { "name with a space", """{"Statistics":[{"StatisticName":"two words","Value":1}]}""", "Statistics[0].StatisticName" },
        { "name with a quote", """{"Statistics":[{"StatisticName":"x'; DROP TABLE players; --","Value":1}]}""", "Statistics[0].StatisticName" },
        { "no name", """{"Statistics":[{"Value":1}]}""", "Statistics[0].StatisticName" },
        { "2^31", """{"Statistics":[{"StatisticName":"Default","Value":2147483648}]}""", "Statistics[0].Value" },
        { "-2^31-1", """{"Statistics":[{"StatisticName":"Default","Value":-2147483649}]}""", "Statistics[0].Value" },
        { "no value", """{"Statistics":[{"StatisticName":"Default"}]}""", "Statistics[0].Value" },
        { "a negative distance", """{"Statistics":[{"StatisticName":"Default","Value":-1}]}""", "Statistics[0].Value" },
        { "second entry bad", """{"Statistics":[{"StatisticName":"Default","Value":1},{"StatisticName":"Default","Value":99999999999}]}""", "Statistics[1].Value" },
        { "empty list", """{"Statistics":[]}""", "Statistics" },
        { "no list", """{}""", "Statistics" },
        { "26 entries", "{\"Statistics\":[" + string.Join(',', Enumerable.Repeat("""{"StatisticName":"Default","Value":1}""", 26)) + "]}", "Statistics" },
    };

    [Theory, MemberData(nameof(BadUpdates))]
    public async Task Bad_updates_are_a_400_and_change_nothing(string why, string body, string field)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        var r = await api.PostAsync("/Client/UpdatePlayerStatistics", body, ticket: p.Ticket);
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        // The label serves only to tell in the failure message which row went wrong.
        Assert.True(r.DetailFields.Contains(field), $"{why}: {r.Text}");
        // Not even the good entry of a mixed call was kept.
        Assert.Empty(await api.BoardAsync(p, "Default", friends: true));
    }

    /// <summary>
    /// These bodies fail on the JSON type or form of a value or of the list, so only the status is
    /// checked, not an error name or field.
    /// </summary>
    [Theory]
    [InlineData("""{"Statistics":[{"StatisticName":"Default","Value":1.5}]}""")]
    [InlineData("""{"Statistics":[{"StatisticName":"Default","Value":"7"}]}""")]
    [InlineData("""{"Statistics":[{"StatisticName":"Default","Value":1e40}]}""")]
    [InlineData("""{"Statistics":{"StatisticName":"Default","Value":1}}""")]
    public async Task Values_that_are_not_whole_numbers_are_a_400(string body)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        (await api.PostAsync("/Client/UpdatePlayerStatistics", body, ticket: p.Ticket)).AssertError(HttpStatusCode.BadRequest);
        // An empty board proves that 1.5 was not rounded, "7" not parsed and 1e40 not clamped into
        // a stored value.
        Assert.Empty(await api.BoardAsync(p, "Default", friends: true));
    }

    [Theory]
    [InlineData("A")]
    [InlineData("Default")]
    [InlineData("best_run-2")]
    public async Task Names_of_letters_digits_underscore_and_dash_are_accepted(string prefix)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        // An underscore and 32 hex digits add 33 characters to the prefix, so "best_run-2" gives a
        // name of 43. The cap of 50 keeps a longer prefix within the accepted length, as 51 is
        // refused above.
        var name = (prefix + "_" + Guid.NewGuid().ToString("N"))[..Math.Min(50, prefix.Length + 33)];
        Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p, name, 3)).Status);
        // This reads the full board, not the friends one; the random name is what leaves a single
        // row on it.
        Assert.Equal(3, (await api.BoardAsync(p, name)).Single().Value);
    }
}
