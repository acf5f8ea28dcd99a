using System.Collections.Concurrent;
using System.Runtime;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Boards;

/// <summary>
/// Every board of every title, in memory and in order, with one card per player. Built from
/// the store at start; the store stays the truth and each committed change is applied here
/// after its commit (and, on PostgreSQL, from the database's notices of other servers' commits).
/// </summary>
internal sealed class Leaderboards
{
    private volatile State _state = new();
    private long _version;

    private sealed class State
    {
        public readonly ConcurrentDictionary<(string Title, string Statistic), OrderedBoard> Boards = new();
        // Each player's best verified value, in the order of the verified-only boards (value, then who had it verified first).
        public readonly ConcurrentDictionary<(string Title, string Statistic), OrderedBoard> Verified = new();
    }

    /// <summary>Reads every value and the names of their players from the store, and takes them in place of what is held.</summary>
    public async Task<BoardLoad> LoadAsync(Database db, CancellationToken ct)
    {
        var (boards, verified, load) = await BoardLoader.LoadAsync(db, ct);
        var fresh = new State();
        foreach (var (key, board) in boards)
            fresh.Boards[key] = board;
        foreach (var (key, board) in verified)
            fresh.Verified[key] = board;
        var hidden = await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT p.id FROM players p JOIN social_users u ON u.id = p.social_user_id WHERE u.hidden = 1", r => r.GetString(0), ct), ct);
        _hidden = hidden.ToHashSet(StringComparer.Ordinal);
        foreach (var id in _hidden)
            Drop(fresh, id);
        _state = fresh;
        Interlocked.Increment(ref _version);
        // The readers' arrays are hundreds of megabytes of garbage once a big board is built:
        // give them back to the system rather than keep them resident.
        if (load.Entries >= 1_000_000)
            _ = Task.Run(static () =>
            {
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }, CancellationToken.None);
        return load;
    }

    // Players the operator hid: their values never reach a board. Replaced whole, never changed, so readers need no lock.
    private volatile HashSet<string> _hidden = new(StringComparer.Ordinal);

    /// <summary>Takes players off every board, and keeps their later values off (the operator hid them).</summary>
    public void Hide(IEnumerable<string> playerIds)
    {
        var ids = playerIds.ToList();
        _hidden = new HashSet<string>(_hidden.Concat(ids), StringComparer.Ordinal);
        var state = _state;
        foreach (var id in ids)
            Drop(state, id);
        Interlocked.Increment(ref _version);
    }

    private static void Drop(State state, string playerId)
    {
        foreach (var (_, board) in state.Boards)
            board.Drop(playerId);
        foreach (var (_, board) in state.Verified)
            board.Drop(playerId);
    }

    /// <summary>
    /// Grows after every change to what the boards show (a value, a verified value, a name);
    /// read before a page is made, a page made from the boards is current while it stays the same.
    /// </summary>
    public long Version => Volatile.Read(ref _version);

    /// <summary>The card of a player already on some board, or null.</summary>
    public PlayerCard? FindCard(string playerId) => FindCard(_state, playerId);

    /// <summary>The player's card, made when missing, with the name of version <paramref name="nameVersion"/> unless a later one is known.</summary>
    public PlayerCard Card(string playerId, string? name, long nameVersion)
    {
        var card = CardIn(_state, playerId);
        card.SetName(name, nameVersion);
        Interlocked.Increment(ref _version);
        return card;
    }

    /// <summary>A committed statistic value (version <paramref name="version"/> of its row).</summary>
    public void ApplyValue(string title, string statistic, PlayerCard card, int value, long reachedSeq, long version)
    {
        if (_hidden.Contains(card.PlayerId))
            return;
        BoardIn(_state.Boards, title, statistic).Apply(new BoardEntry(value, reachedSeq, card), version);
        Interlocked.Increment(ref _version);
    }

    /// <summary>
    /// A committed verified value: a verified value only ever grows, each time with a later
    /// <paramref name="verifiedSeq"/>, so that order is also the entry's version.
    /// </summary>
    public void ApplyVerified(string title, string statistic, string playerId, int value, long verifiedSeq)
    {
        if (_hidden.Contains(playerId))
            return;
        BoardIn(_state.Verified, title, statistic).Apply(new BoardEntry(value, verifiedSeq, CardIn(_state, playerId)), verifiedSeq);
        Interlocked.Increment(ref _version);
    }

    /// <summary>A committed display name; only players on a board are held.</summary>
    public void ApplyName(string playerId, string? name, long nameVersion)
    {
        // A player's boards share one card but for a race between two first posts; name them all.
        var state = _state;
        foreach (var (_, board) in state.Boards)
            board.Find(playerId)?.Card.SetName(name, nameVersion);
        foreach (var (_, board) in state.Verified)
            board.Find(playerId)?.Card.SetName(name, nameVersion);
        Interlocked.Increment(ref _version);
    }

    /// <summary>An account's shown name changed: pages made from the boards name their players by it.</summary>
    public void AccountNameChanged() => Interlocked.Increment(ref _version);

    /// <summary>A page of a board; with <paramref name="verifiedOnly"/> of its verified values alone.</summary>
    public List<PlayerLeaderboardEntry> Page(string title, string statistic, int start, int count, bool verifiedOnly = false)
    {
        var state = _state;
        var entries = new List<BoardEntry>(Math.Min(count, 128));
        if ((verifiedOnly ? state.Verified : state.Boards).TryGetValue((title, statistic), out var board))
            board.Page(start, count, entries);
        return Rows(state, title, statistic, entries, start, verifiedOnly);
    }

    /// <summary>A page of the board of <paramref name="members"/> alone, ranked among themselves.</summary>
    public List<PlayerLeaderboardEntry> MembersPage(string title, string statistic, IEnumerable<string> members, int start, int count, bool verifiedOnly = false)
    {
        var state = _state;
        var entries = new List<BoardEntry>();
        if ((verifiedOnly ? state.Verified : state.Boards).TryGetValue((title, statistic), out var board))
            foreach (var id in members)
                if (board.Find(id) is { } e)
                    entries.Add(e);
        entries.Sort(static (a, b) => BoardEntry.Compare(a, b));
        var page = entries.Skip(start).Take(count).ToList();
        return Rows(state, title, statistic, page, start, verifiedOnly);
    }

    /// <summary>The player's 0-based position on a board, or null when the player has no value there.</summary>
    public int? PositionOf(string title, string statistic, string playerId) =>
        _state.Boards.TryGetValue((title, statistic), out var board) ? board.PositionOf(playerId) : null;

    // A row is marked verified when a verifier re-played a run of the player's that reached exactly its value.
    private static List<PlayerLeaderboardEntry> Rows(State state, string title, string statistic, List<BoardEntry> entries, int start, bool verifiedOnly)
    {
        var verified = verifiedOnly ? null : state.Verified.GetValueOrDefault((title, statistic));
        var rows = new List<PlayerLeaderboardEntry>(entries.Count);
        foreach (var e in entries)
            rows.Add(new PlayerLeaderboardEntry(DisplayName: e.Card.DisplayName, PlayFabId: e.Card.PlayerId, Position: start++, StatValue: e.Value,
                Verified: verifiedOnly || verified?.Find(e.Card.PlayerId)?.Value == e.Value));
        return rows;
    }

    // The boards' dictionaries are the only index of players: no table of cards beside them.
    private static PlayerCard? FindCard(State s, string playerId)
    {
        foreach (var (_, board) in s.Boards)
            if (board.Find(playerId) is { } e)
                return e.Card;
        foreach (var (_, board) in s.Verified)
            if (board.Find(playerId) is { } e)
                return e.Card;
        return null;
    }

    private static PlayerCard CardIn(State s, string playerId) => FindCard(s, playerId) ?? new PlayerCard(playerId);

    private static OrderedBoard BoardIn(ConcurrentDictionary<(string, string), OrderedBoard> boards, string title, string statistic) =>
        boards.TryGetValue((title, statistic), out var board) ? board : boards.GetOrAdd((title, statistic), static _ => new OrderedBoard());
}
