using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Replays;

/// <summary>
/// The run behind each row of a board page: the run whose replay backs the value the row
/// shows, the one <see cref="ReplayStore.BestAsync"/> and <see cref="ReplayStore.RunAsync"/>
/// serve for that row (on a verified-only board the verified one). Looked up in the store once
/// for a page's rows and kept a moment, so a page read over and over costs the store one query
/// a second, not one a read; the boards in memory hold no run ids (millions of players, a few
/// bytes each).
/// </summary>
internal sealed class RowRuns(Database db, TimeProvider clock)
{
    /// <summary>How long a looked-up run is taken as current. Staler only ever means a 404 or none: the fetch checks again.</summary>
    private static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(1);

    // Dropped whole past this: the rows read within a second are far fewer.
    private const int MaxKept = 100_000;

    private readonly ConcurrentDictionary<(string Title, string Statistic, string Player, bool VerifiedOnly), Kept> _kept = new();
    private int _added;

    private readonly record struct Kept(int Value, string? RunId, long ReadAt);

    // Whole pages of the global boards, as last made: most reads are of the same few pages.
    private readonly ConcurrentDictionary<(string Title, string Statistic, int Start, int Count, bool VerifiedOnly), Made> _pages = new();
    private const int MaxPages = 1_000;
    private long _uploads;
    private int _pagesMade;

    private sealed record Made(long BoardVersion, long Uploads, long ReadAt, List<PlayerLeaderboardEntry> Rows);

    /// <summary>
    /// A page of a title's board with the run behind each row. A page made less than a second
    /// ago while the boards and the uploads stood as they stand now is given again as it was
    /// (its rows are never changed, only read).
    /// </summary>
    public async Task<List<PlayerLeaderboardEntry>> PageAsync(Boards.Leaderboards boards, string title, string statistic, int start, int count, bool verifiedOnly, CancellationToken ct)
    {
        // Read before the page is made: a change while it is made leaves the page stale for the next read.
        long version = boards.Version, uploads = Interlocked.Read(ref _uploads), now = clock.GetTimestamp();
        var key = (title, statistic, start, count, verifiedOnly);
        if (_pages.TryGetValue(key, out var made) && made.BoardVersion == version && made.Uploads == uploads && clock.GetElapsedTime(made.ReadAt, now) < FreshFor)
            return made.Rows;
        var rows = await AddAsync(title, statistic, boards.Page(title, statistic, start, count, verifiedOnly), verifiedOnly, ct);
        // Counted apart: the dictionary's own count takes every one of its locks.
        if (Interlocked.Increment(ref _pagesMade) > MaxPages)
        {
            _pages.Clear();
            Interlocked.Exchange(ref _pagesMade, 0);
        }
        _pages[key] = new Made(version, uploads, now, rows);
        return rows;
    }

    /// <summary>The rows with the run behind each one's value; rows no replay backs get none.</summary>
    public async Task<List<PlayerLeaderboardEntry>> AddAsync(string title, string statistic, List<PlayerLeaderboardEntry> rows, bool verifiedOnly, CancellationToken ct)
    {
        if (rows.Count == 0)
            return rows;
        var now = clock.GetTimestamp();
        List<int>? missing = null;
        for (var i = 0; i < rows.Count; i++)
        {
            if (_kept.TryGetValue((title, statistic, rows[i].PlayFabId, verifiedOnly), out var k) && k.Value == rows[i].StatValue
                && clock.GetElapsedTime(k.ReadAt, now) < FreshFor)
                rows[i] = rows[i] with { RunId = k.RunId };
            else
                (missing ??= []).Add(i);
        }
        if (missing is null)
            return rows;
        var wanted = missing.ConvertAll(i => (rows[i].PlayFabId, (long)rows[i].StatValue));
        var found = await LookUpAsync(title, statistic, wanted, verifiedOnly, ct);
        if (Interlocked.Add(ref _added, missing.Count) > MaxKept)
        {
            _kept.Clear();
            Interlocked.Exchange(ref _added, 0);
        }
        foreach (var i in missing)
        {
            var run = found.GetValueOrDefault((rows[i].PlayFabId, rows[i].StatValue));
            _kept[(title, statistic, rows[i].PlayFabId, verifiedOnly)] = new Kept(rows[i].StatValue, run, now);
            rows[i] = rows[i] with { RunId = run };
        }
        return rows;
    }

    /// <summary>A player's replay went up: their rows are looked up again at the next read.</summary>
    public void Forget(string title, string statistic, string playerId)
    {
        Interlocked.Increment(ref _uploads);
        _kept.TryRemove((title, statistic, playerId, false), out _);
        _kept.TryRemove((title, statistic, playerId, true), out _);
    }

    // One query for all of a page's rows: of each player's replays for the value shown, the one
    // the fetch of that row serves (verified first, then the first uploaded).
    private Task<Dictionary<(string, long), string>> LookUpAsync(string title, string statistic, List<(string Player, long Value)> wanted, bool verifiedOnly, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var ps = new List<(string Name, object Value)> { ("@t", title), ("@s", statistic) };
            var players = new StringBuilder();
            var values = new StringBuilder();
            var distinctValues = new HashSet<long>();
            for (var i = 0; i < wanted.Count; i++)
            {
                players.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"@p{i}");
                ps.Add(($"@p{i}", wanted[i].Player));
                if (distinctValues.Add(wanted[i].Value))
                {
                    values.Append(values.Length == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"@v{i}");
                    ps.Add(($"@v{i}", wanted[i].Value));
                }
            }
            // The same choice as the replay a player's row serves, for many players at once.
            var sql = verifiedOnly
                ? $"""
                  SELECT sv.player_id, sv.verified_value, r.run_id FROM statistic_values sv JOIN replays r ON r.id = sv.verified_replay
                  WHERE sv.title_id = @t AND sv.statistic = @s AND sv.player_id IN ({players}) AND sv.verified_value IN ({values})
                  """
                : $"""
                  SELECT r.player_id, r.posted_value, r.run_id FROM replays r
                  WHERE r.title_id = @t AND r.statistic = @s AND r.player_id IN ({players}) AND r.posted_value IN ({values}) AND r.state <> @rejected
                  ORDER BY r.player_id, CASE WHEN r.state = @verified THEN 0 ELSE 1 END, r.uploaded_at, r.id
                  """;
            if (!verifiedOnly)
                ps.AddRange([("@verified", ReplayStore.Verified), ("@rejected", ReplayStore.Rejected)]);
            var want = wanted.ToHashSet();
            var runs = new Dictionary<(string, long), string>();
            await c.ForEachAsync(null, sql, r =>
            {
                var key = (r.GetString(0), r.Int64(1));
                if (want.Contains(key))
                    runs.TryAdd(key, r.GetString(2));
            }, ct, [.. ps]);
            return runs;
        }, ct);
}
