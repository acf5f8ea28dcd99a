/*
 * Checks the in-memory board by making the same changes to it and to a plain list or dictionary,
 * then sorting the plain copy with BoardEntry.Compare and comparing pages and positions.
 * AssertOrder does this for the test that starts from Build, while the random test keeps its own
 * model because it also checks versions. The remaining tests cover names and dropped players with
 * small fixed data. No server or store is involved.
 */
using Flipside.Backend.Boards;

namespace Flipside.Backend.Tests;

/// <summary>The in-memory board against a plain sorted list of the same entries.</summary>
public sealed class OrderedBoardTests
{
    [Fact]
    public void Pages_and_positions_match_a_sorted_list_through_random_changes()
    {
        // The fixed seed repeats the same 6000 changes on each run, so a failure can be
        // reproduced.
        var random = new Random(5);
        var board = new OrderedBoard();
        var cards = Enumerable.Range(0, 400).Select(i => new PlayerCard($"P{i:D5}")).ToArray();
        var model = new Dictionary<string, (BoardEntry Entry, long Version)>();
        long seq = 0;
        for (var step = 0; step < 6000; step++)
        {
            var card = cards[random.Next(cards.Length)];
            // Few distinct values, so ties (broken by reaching order, then id) are common; some
            // changes repeat an old version, as a late notice of an earlier commit would.
            var entry = new BoardEntry(random.Next(-3, 12), random.Next(4) == 0 ? 7 : ++seq, card);
            var had = model.TryGetValue(card.PlayerId, out var old);
            // A new player starts at version 1. A known one at version 4 usually moves to 5, but
            // about one time in five gets 4 or 3 again, which the board must ignore.
            var version = had && random.Next(5) == 0 ? old.Version - random.Next(2) : (had ? old.Version : 0) + 1;
            board.Apply(entry, version);
            // The model keeps the rule expected of the board: only a strictly higher version
            // replaces an entry.
            if (!had || version > old.Version)
                model[card.PlayerId] = (entry, version);

            if (step % 500 == 499)
            {
                var sorted = model.Values.Select(v => v.Entry).ToList();
                sorted.Sort(static (a, b) => BoardEntry.Compare(a, b));
                Assert.Equal(sorted.Count, board.Count);
                // The ranges include a count past the end, a start on the last entry and a start
                // just after it, which must give an empty page.
                foreach (var (start, count) in new[] { (0, 10), (0, sorted.Count + 5), (sorted.Count / 2, 37), (sorted.Count - 1, 100), (sorted.Count, 10) })
                {
                    var page = new List<BoardEntry>();
                    board.Page(start, count, page);
                    Assert.Equal(sorted.Skip(start).Take(count), page);
                }
                for (var i = 0; i < sorted.Count; i += 13)
                    Assert.Equal(i, board.PositionOf(sorted[i].Card.PlayerId));
            }
        }
        Assert.Null(board.PositionOf("nobody"));
        Assert.Null(board.Find("nobody"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(700, 1)]
    [InlineData(700, 5)]
    [InlineData(3, 8)]
    public void A_board_built_from_sorted_runs_holds_them_in_order_and_takes_changes_after(int players, int pieces)
    {
        var random = new Random(players + pieces);
        var entries = Enumerable.Range(0, players)
            .Select(i => new BoardEntry(random.Next(0, 20), random.Next(3) == 0 ? 9 : i + 10, new PlayerCard($"P{i:D5}"))).ToList();
        // As the store's readers give them: each a stretch of its own, sorted by itself.
        var items = new List<BoardEntry>();
        var runs = new List<int>();
        // The division rounds up: 700 players in 5 pieces give runs of 140, and 3 players in 8
        // pieces give three runs of one. Max keeps the size at 1 for no players, since Chunk
        // rejects zero.
        foreach (var piece in entries.Chunk(Math.Max(1, (players + pieces - 1) / pieces)))
        {
            runs.Add(items.Count);
            items.AddRange(piece.Order(Comparer<BoardEntry>.Create(static (a, b) => BoardEntry.Compare(a, b))));
        }
        if (runs.Count == 0)
            runs.Add(0);
        // Both arrays are one slot longer than the entries, so the count is passed separately and
        // the spare slot must not show up on the board.
        var board = OrderedBoard.Build([.. items, default], [.. items.Select(_ => 1L), 0], items.Count, [.. runs]);
        AssertOrder(board, entries);

        // Later changes, and players new to the board, go in the usual way.
        for (var step = 0; step < 300; step++)
        {
            // An index equal to the count stands for a new player, so the empty case gains its
            // first entry on the first step.
            var at = random.Next(entries.Count + 1);
            var entry = new BoardEntry(random.Next(0, 20), 1000 + step, at < entries.Count ? entries[at].Card : new PlayerCard($"N{step:D5}"));
            // Built entries have version 1, so starting at 2 and rising makes every change here
            // the latest.
            board.Apply(entry, 2 + step);
            if (at < entries.Count) entries[at] = entry; else entries.Add(entry);
        }
        AssertOrder(board, entries);
        Assert.Equal(entries[^1].Card, board.CardOf(entries[^1].Card.PlayerId.AsSpan()));
    }

    private static void AssertOrder(OrderedBoard board, List<BoardEntry> entries)
    {
        // Sorting a copy keeps the caller's list in its own order.
        var sorted = entries.ToList();
        sorted.Sort(static (a, b) => BoardEntry.Compare(a, b));
        var page = new List<BoardEntry>();
        board.Page(0, sorted.Count + 1, page);
        Assert.Equal(sorted, page);
        for (var i = 0; i < sorted.Count; i += 7)
            Assert.Equal(i, board.PositionOf(sorted[i].Card.PlayerId));
    }

    [Fact]
    public void A_name_only_gives_way_to_a_later_version()
    {
        var card = new PlayerCard("P1");
        card.SetName("second", 2);
        card.SetName("first", 1);
        Assert.Equal("second", card.DisplayName);
        card.SetName(null, 3);
        Assert.Null(card.DisplayName);
    }

    [Fact]
    public void A_dropped_player_leaves_the_order_and_may_come_back()
    {
        var board = new OrderedBoard();
        var cards = Enumerable.Range(0, 5).Select(i => new PlayerCard($"P{i}")).ToArray();
        // Falling scores put P0 first and P4 last, so dropping P1 moves P2 from position 2 to 1.
        for (var i = 0; i < cards.Length; i++)
            board.Apply(new BoardEntry(100 - i, i, cards[i]), 1);
        Assert.True(board.Drop("P1"));
        Assert.False(board.Drop("P1"));
        var page = new List<BoardEntry>();
        board.Page(0, 10, page);
        Assert.Equal(["P0", "P2", "P3", "P4"], page.Select(e => e.Card.PlayerId));
        Assert.Equal((4, (int?)1, (int?)null), (board.Count, board.PositionOf("P2"), board.PositionOf("P1")));
        page.Clear();
        board.Page(4, 10, page);
        Assert.Empty(page);
        board.Apply(new BoardEntry(200, 9, cards[1]), 2);
        Assert.Equal((5, (int?)0), (board.Count, board.PositionOf("P1")));
    }
}
