/*
 * Puts load on a server of its own for each test and store, then reads the boards back and
 * compares them with totals worked out beforehand. One test races many sessions over the same
 * rows; the other pages through a large board with a long tie. Both create their players through
 * InBatches, which limits how many requests run at once.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Many clients at once and big boards: no lost update, no repeated or skipped entry.</summary>
[Collection(Alone.Name)]
public sealed class ScaleTests
{
    /// <summary>
    /// Runs make for 0 to count - 1 with at most parallel calls in flight. Results are stored by
    /// index, so their order does not depend on which call finishes first.
    /// </summary>
    private static async Task<T[]> InBatches<T>(int count, int parallel, Func<int, Task<T>> make)
    {
        var results = new T[count];
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            // The slot is given back even when make throws. Otherwise the remaining calls could
            // wait for it forever and WhenAll would never report the failure.
            try
            {
                results[i] = await make(i);
            }
            finally
            {
                gate.Release();
            }
        }));
        return results;
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Two_hundred_concurrent_clients_posting_a_hundred_scores_lose_no_update(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var api = server.Api;
        // 100 players with two sessions each, so every row is also raced by its own player.
        var players = await InBatches(100, 16, _ => api.NewPlayerAsync());
        var clients = await InBatches(200, 16, async i =>
        {
            // Clients 6 and 7 both play as player 3. The odd one logs in again and so holds a
            // second ticket for the same player.
            var p = players[i / 2];
            return i % 2 == 0 ? p : p with { Ticket = (await api.GameLoginAsync(p.AccessToken)).Data.GetProperty("SessionTicket").GetString()! };
        });

        // Failures are gathered instead of asserted inside the tasks, so the message can give
        // their number and a few distinct examples.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            for (var n = 0; n < 100; n++)
            {
                // Player j adds j + 1 per post, 200 posts in all: a total of 200 (j + 1).
                var posted = await api.PostAsync("/Client/UpdatePlayerStatistics",
                    new { Statistics = new[] { new { StatisticName = "Sum", Value = i / 2 + 1 }, new { StatisticName = "Highest", Value = n } } }, ticket: c.Ticket);
                if (posted.Status != HttpStatusCode.OK)
                    failures.Add($"{(int)posted.Status}: {posted.Text}");
            }
        })));
        Assert.True(failures.IsEmpty, $"{failures.Count} posts failed, e.g. " + string.Join(" | ", failures.Distinct().Take(3)));

        var board = await api.BoardAsync(players[0], "Sum", 0, 100);
        Assert.Equal(Enumerable.Range(0, 100), board.Select(e => e.Position));
        // Player 99 leads with 200 × 100 = 20,000 and player 0 is last with 200, so the reversed
        // list gives the expected order. A single lost update would leave a total short.
        Assert.Equal(players.Reverse().Select((p, k) => (p.PlayFabId, 200 * (100 - k))), board.Select(e => (e.Id, e.Value)));
        Assert.All(await api.BoardAsync(players[0], "Highest", 0, 100), e => Assert.Equal(99, e.Value));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ten_thousand_players_with_a_thousand_way_tie_page_into_exactly_ten_thousand_entries(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var api = server.Api;
        const int players = 10_000;
        var stat = "Big";
        // Players 3000–3999 all score 7001; the others score twice their number (never odd), so the tie sits mid-board.
        var all = await InBatches(players, 32, async i =>
        {
            var name = $"big-{i:D5}-{Guid.NewGuid():N}";
            await api.CreateAccountAsync(name);
            var token = await api.TokenAsync(name);
            var d = (await api.GameLoginAsync(token)).Data;
            var p = new Player(name, "", token, d.GetProperty("PlayFabId").GetString()!, d.GetProperty("SessionTicket").GetString()!);
            Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p, stat, i is >= 3000 and < 4000 ? 7001 : 2 * i)).Status);
            return p;
        });

        var seen = new List<(string Id, string? Name, int Position, int Value)>();
        // Reads one page more than the players fill. The page starting at 10,000 must be empty, or
        // the count below would be too high.
        for (var start = 0; start < players + 100; start += 100)
            seen.AddRange(await api.BoardAsync(all[0], stat, start, 100));

        Assert.Equal(players, seen.Count);
        // Together with the total above, this rules out an entry repeated on one page while
        // another is skipped.
        Assert.Equal(players, seen.Select(e => e.Id).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, players), seen.Select(e => e.Position));
        Assert.Equal(seen.Select(e => e.Value).OrderByDescending(v => v), seen.Select(e => e.Value));
        // The 6,000 players from 4000 up score 8,000 or more, so the tie fills positions 6,000 to
        // 6,999 and spans ten pages. Paging inside it depends on a stable order among equal
        // scores.
        Assert.Equal(1000, seen.Count(e => e.Value == 7001));
    }
}
