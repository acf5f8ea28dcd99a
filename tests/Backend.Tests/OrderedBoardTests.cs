/*
 * Drives the in-memory board and a plain dictionary with the same stream of seeded random changes,
 * then compares them at intervals. The dictionary keeps the newest version of each player's entry;
 * sorted with BoardEntry.Compare, it gives the order that the board's count, pages and positions
 * must match. A second test holds a card's display name to the same rule, that a later version
 * wins whatever the order of arrival.
 */
using Flipside.Backend.Boards;

namespace Flipside.Backend.Tests;

/// <summary>The in-memory board against a plain sorted list of the same entries.</summary>
public sealed class OrderedBoardTests
{
    [Fact]
    public void Pages_and_positions_match_a_sorted_list_through_random_changes()
    {
        // The fixed seed makes the changes repeat from run to run, so a failing step can be
        // replayed.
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
            // With a stored version of 5, about one change in five carries 5 or 4 and must be
            // ignored; the others carry 6. A player's first entry has version 1.
            var version = had && random.Next(5) == 0 ? old.Version - random.Next(2) : (had ? old.Version : 0) + 1;
            board.Apply(entry, version);
            if (!had || version > old.Version)
                model[card.PlayerId] = (entry, version);

            if (step % 500 == 499)
            {
                var sorted = model.Values.Select(v => v.Entry).ToList();
                sorted.Sort(static (a, b) => BoardEntry.Compare(a, b));
                Assert.Equal(sorted.Count, board.Count);
                // The ranges include one running past the end, one starting at the last entry and
                // one starting just after it, which must give an empty page.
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
}
