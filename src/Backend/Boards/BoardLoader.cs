using System.Globalization;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Boards;

/// <summary>
/// Reads every board from the store at once. The rows come in the table's own order (an
/// ordered read walks an index and fetches each row apart: on SQLite several times slower
/// at millions of rows), in several ranges at once (of row ids on SQLite, of pages in one
/// shared snapshot on PostgreSQL), each on its own connection; each reader puts its rows into arrays sized from the count and sorts them,
/// and each board is linked in one pass along the merged order.
/// </summary>
internal static class BoardLoader
{
    private const string Values = """
        SELECT sv.title_id, sv.statistic, sv.player_id, sv.value, sv.reached_seq, sv.version, sv.verified_value, sv.verified_seq, p.display_name, p.name_version
        FROM statistic_values sv JOIN players p ON p.id = sv.player_id
        """;

    /// <summary>The boards and the verified boards of every title and statistic, and what reading them took.</summary>
    public static async Task<(Dictionary<(string, string), OrderedBoard> Boards, Dictionary<(string, string), OrderedBoard> Verified, BoardLoad Load)> LoadAsync(Database db, CancellationToken ct)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var parts = db.Dialect.Notifies
            ? await ReadPostgresAsync(db, parallel, ct)
            : await ReadSqliteAsync(db, parallel, ct);
        var rowsRead = clock.Elapsed;
        var boards = new Dictionary<(string, string), OrderedBoard>();
        var verified = new Dictionary<(string, string), OrderedBoard>();
        foreach (var key in parts.SelectMany(p => p.Keys).Distinct().ToList())
        {
            var pieces = parts.Where(p => p.ContainsKey(key)).Select(p => p[key]).ToArray();
            var (items, versions, total, runs) = Join(pieces);
            // A player on several boards keeps one card, the one of the first board built.
            var earlier = boards.Values.ToArray();
            if (earlier.Length > 0)
                for (var i = 0; i < total; i++)
                    if (CardIn(earlier, items[i].Card.PlayerId) is { } shared)
                        items[i] = items[i] with { Card = shared };
            boards[key] = OrderedBoard.Build(items, versions, total, runs);
        }
        foreach (var key in boards.Keys)
        {
            var rows = parts.Where(p => p.ContainsKey(key)).SelectMany(p => p[key].Verified).ToList();
            if (rows.Count == 0)
                continue;
            var board = boards[key];
            var items = new BoardEntry[rows.Count];
            var versions = new long[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                items[i] = rows[i].Entry with { Card = board.CardOf(rows[i].Entry.Card.PlayerId)! };
                versions[i] = rows[i].Version;
            }
            verified[key] = OrderedBoard.Build(items, versions, items.Length);
        }

        var built = clock.Elapsed;
        var all = boards.Values.Concat(verified.Values).ToArray();
        var entries = all.Sum(b => (long)b.Count);
        return (boards, verified, new BoardLoad(entries, rowsRead, built - rowsRead));
    }

    // The readers' pieces of one board side by side, and where each (sorted) piece starts.
    private static (BoardEntry[] Items, long[] Versions, int Count, int[] Runs) Join(Staging[] pieces)
    {
        if (pieces.Length == 1)
            return (pieces[0].Items, pieces[0].Versions, pieces[0].Count, [0]);
        var total = pieces.Sum(p => p.Count);
        var items = new BoardEntry[Math.Max(16, total)];
        var versions = new long[items.Length];
        var runs = new int[pieces.Length];
        var at = 0;
        for (var p = 0; p < pieces.Length; p++)
        {
            runs[p] = at;
            Array.Copy(pieces[p].Items, 0, items, at, pieces[p].Count);
            Array.Copy(pieces[p].Versions, 0, versions, at, pieces[p].Count);
            at += pieces[p].Count;
            pieces[p].Items = [];
            pieces[p].Versions = [];
        }
        return (items, versions, total, runs);
    }

    // One board's rows as they are read.
    private sealed class Staging(int capacity)
    {
        public BoardEntry[] Items = new BoardEntry[Math.Max(16, capacity)];
        public long[] Versions = new long[Math.Max(16, capacity)];
        public int Count;
        public readonly List<(BoardEntry Entry, long Version)> Verified = [];

        public void Add(BoardEntry entry, long version)
        {
            if (Count == Items.Length)
            {
                var n = Count + Count / 2;
                Array.Resize(ref Items, n);
                Array.Resize(ref Versions, n);
            }
            Items[Count] = entry;
            Versions[Count++] = version;
        }
    }

    // SQLite: ranges of row ids, each on a connection of its own. Nothing writes while a
    // server starts (one process serves a file), so the ranges see one state.
    private static async Task<Dictionary<(string, string), Staging>[]> ReadSqliteAsync(Database db, int parallel, CancellationToken ct)
    {
        var count = Convert.ToInt64(await db.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM statistic_values", ct), ct), CultureInfo.InvariantCulture);
        if (parallel == 1 || count < 100_000)
            return [await db.ReadAsync(c => Task.FromResult(ReadValues(c, Values, count, ct)), ct)];
        var (low, high) = await db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT MIN(rowid), MAX(rowid) FROM statistic_values", r => (r.GetInt64(0), r.GetInt64(1)), ct)).Single(), ct);
        var step = (high - low) / parallel + 1;
        var ranges = new List<string>();
        for (var from = low; from <= high; from += step)
            ranges.Add(string.Create(CultureInfo.InvariantCulture, $" WHERE sv.rowid >= {from} AND sv.rowid < {from + step}"));
        var share = count / ranges.Count + count / ranges.Count / 8;
        return await Task.WhenAll(ranges.Select(r => Task.Run(() => db.ReadAsync(c => Task.FromResult(ReadValues(c, Values + r, share, ct)), ct), ct)));
    }

    // PostgreSQL: ranges of the table's pages, each on a connection of its own, all in one
    // snapshot (exported by a transaction held open meanwhile), so a read while other servers
    // write sees one state, as a single statement would.
    private static Task<Dictionary<(string, string), Staging>[]> ReadPostgresAsync(Database db, int parallel, CancellationToken ct) =>
        db.ReadAsync(async holder =>
        {
            await holder.ExecuteAsync(null, "BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY", ct);
            try
            {
                var snapshot = (string)(await holder.ScalarAsync(null, "SELECT pg_export_snapshot()", ct))!;
                var count = Convert.ToInt64(await holder.ScalarAsync(null, "SELECT COUNT(*) FROM statistic_values", ct), CultureInfo.InvariantCulture);
                var pages = Convert.ToInt64(await holder.ScalarAsync(null, "SELECT pg_relation_size('statistic_values') / current_setting('block_size')::bigint", ct), CultureInfo.InvariantCulture);
                var ranges = new List<string>();
                if (parallel == 1 || count < 100_000 || pages < parallel)
                    ranges.Add("");
                else
                {
                    var step = pages / parallel + 1;
                    for (long from = 0; from < pages; from += step)
                    {
                        // The last range is open: pages added since the size was read belong to it.
                        var where = string.Create(CultureInfo.InvariantCulture, $" WHERE sv.ctid >= '({from},0)'::tid");
                        if (from + step < pages)
                            where += string.Create(CultureInfo.InvariantCulture, $" AND sv.ctid < '({from + step},0)'::tid");
                        ranges.Add(where);
                    }
                }
                var share = count / ranges.Count + count / ranges.Count / 8;
                return await Task.WhenAll(ranges.Select(r => Task.Run(() => db.ReadAsync(async c =>
                {
                    await c.ExecuteAsync(null, "BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY", ct);
                    try
                    {
                        await c.ExecuteAsync(null, $"SET TRANSACTION SNAPSHOT '{snapshot}'", ct);
                        // A hash join would read the whole players table in every reader; looking
                        // each row's player up by its key reads only the players of the range.
                        await c.ExecuteAsync(null, "SET LOCAL enable_hashjoin = off; SET LOCAL enable_mergejoin = off", ct);
                        return ReadValues(c, Values + r, share, ct);
                    }
                    finally
                    {
                        await c.ExecuteAsync(null, "COMMIT", CancellationToken.None);
                    }
                }, ct), ct)));
            }
            finally
            {
                await holder.ExecuteAsync(null, "COMMIT", CancellationToken.None);
            }
        }, ct);

    private static Dictionary<(string, string), Staging> ReadValues(System.Data.Common.DbConnection c, string sql, long rows, CancellationToken ct)
    {
        var staged = new Dictionary<(string, string), Staging>();
        using var reader = BoardRows.Open(c, sql);
        Staging? last = null;
        string title = "", statistic = "";
        while (reader.Next())
        {
            ct.ThrowIfCancellationRequested();
            if (last is null || !reader.TextIs(0, title) || !reader.TextIs(1, statistic))
            {
                (title, statistic) = (reader.Text(0), reader.Text(1));
                if (!staged.TryGetValue((title, statistic), out last))
                    staged.Add((title, statistic), last = new Staging(staged.Count == 0 ? (int)Math.Min(rows, Array.MaxLength) : 1024));
            }
            var card = new PlayerCard(reader.Text(2));
            card.SetName(reader.IsNull(8) ? null : reader.Text(8), reader.Long(9));
            last.Add(new BoardEntry((int)reader.Long(3), reader.Long(4), card), reader.Long(5));
            if (!reader.IsNull(6))
                last.Verified.Add((new BoardEntry((int)reader.Long(6), reader.Long(7), card), reader.Long(7)));
        }
        // Each reader sorts its own rows, so the sorting is spread over them and the pieces only need merging.
        foreach (var piece in staged.Values)
            Array.Sort(piece.Items, piece.Versions, 0, piece.Count, OrderedBoard.Order);
        return staged;
    }

    private static PlayerCard? CardIn(OrderedBoard[] boards, ReadOnlySpan<char> playerId)
    {
        foreach (var board in boards)
            if (board.CardOf(playerId) is { } card)
                return card;
        return null;
    }
}
