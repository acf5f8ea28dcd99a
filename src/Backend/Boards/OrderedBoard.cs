using System.Diagnostics.CodeAnalysis;

namespace Flipside.Backend.Boards;

/// <summary>
/// One statistic's board in its order, as a treap whose nodes know the size of their subtree:
/// a change, a player's position and the start of a page at any position all take O(log n).
/// Each player's entry carries the store's version of its row, so changes may arrive in any
/// order and more than once (from this process and from the database's notices alike) and
/// the newest always wins. Safe for many readers and writers.
/// </summary>
/// <remarks>
/// Millions of players live here, so a node is five plain arrays' slots (44 bytes) and the
/// one dictionary from player to node; a node's priority is a hash of its index, not stored.
/// A board read from the store is linked in one pass along its entries in order (<see cref="Build"/>).
/// </remarks>
[SuppressMessage("Design", "CA1001", Justification = "Boards are swapped out while readers may still hold them, so none is ever safely disposed; the lock's wait handles go with their finalizers.")]
internal sealed class OrderedBoard
{
    private const int Nil = -1;

    private readonly ReaderWriterLockSlim _gate = new();
    private readonly Dictionary<string, int> _nodeOf;
    private BoardEntry[] _items;
    private long[] _versions;
    private int[] _left, _right, _size;
    private int _root = Nil;
    private int _used;

    /// <summary>An empty board.</summary>
    public OrderedBoard()
        : this(new BoardEntry[16], new long[16], 0)
    {
    }

    private OrderedBoard(BoardEntry[] items, long[] versions, int used)
    {
        _items = items;
        _versions = versions;
        _left = new int[items.Length];
        _right = new int[items.Length];
        _size = new int[items.Length];
        _used = used;
        _nodeOf = new Dictionary<string, int>(used, StringComparer.Ordinal);
    }

    /// <summary>
    /// A board of the first <paramref name="count"/> entries (one per player) and their
    /// versions, which it takes over. <paramref name="runs"/> are the starts of stretches
    /// already in the board's order (the store's readers sort their own rows): they are merged
    /// into an order of nodes, the tree is linked along it in O(n), and the dictionary is
    /// filled beside it on another thread. With no runs given the entries are sorted first.
    /// </summary>
    public static OrderedBoard Build(BoardEntry[] items, long[] versions, int count, int[]? runs = null)
    {
        if (runs is null)
        {
            Array.Sort(items, versions, 0, count, Order);
            runs = [0];
        }
        var board = new OrderedBoard(items, versions, count);
        var filling = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
                board._nodeOf.Add(items[i].Card.PlayerId, i);
        });
        board.LinkInOrder(runs.Length == 1 ? null : MergeRuns(items, count, runs));
        filling.GetAwaiter().GetResult();
        return board;
    }

    // The nodes in the board's order, from sorted stretches of the entries.
    private static int[] MergeRuns(BoardEntry[] items, int count, int[] runs)
    {
        var order = new int[count];
        var at = (int[])runs.Clone();
        var end = new int[runs.Length];
        for (var r = 0; r < runs.Length; r++)
            end[r] = r + 1 < runs.Length ? runs[r + 1] : count;
        for (var k = 0; k < count; k++)
        {
            var best = -1;
            for (var r = 0; r < at.Length; r++)
                if (at[r] < end[r] && (best < 0 || BoardEntry.Compare(items[at[r]], items[at[best]]) < 0))
                    best = r;
            order[k] = at[best]++;
        }
        return order;
    }

    /// <summary>The board's order as a comparer, for sorting runs of entries before <see cref="Build"/>.</summary>
    public static IComparer<BoardEntry> Order => EntryOrder.Instance;

    /// <summary>Players on the board.</summary>
    public int Count
    {
        get
        {
            _gate.EnterReadLock();
            try { return _root == Nil ? 0 : _size[_root]; }
            finally { _gate.ExitReadLock(); }
        }
    }

    /// <summary>Puts the player's entry in place unless the board already has version <paramref name="version"/> or later of it.</summary>
    public void Apply(BoardEntry entry, long version)
    {
        _gate.EnterWriteLock();
        try
        {
            if (_nodeOf.TryGetValue(entry.Card.PlayerId, out var node))
            {
                if (version <= _versions[node])
                    return;
                _versions[node] = version;
                if (_items[node].Value == entry.Value && _items[node].ReachedSeq == entry.ReachedSeq)
                    return;
                Remove(node);
            }
            else
            {
                node = NewNode();
                _nodeOf.Add(entry.Card.PlayerId, node);
                _versions[node] = version;
            }
            _items[node] = entry;
            _left[node] = _right[node] = Nil;
            _size[node] = 1;
            Split(_root, entry, out var less, out var rest);
            _root = Merge(Merge(less, node), rest);
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    /// <summary>Takes the player's entry off the board (its slot stays unused); false when it had none.</summary>
    public bool Drop(string playerId)
    {
        _gate.EnterWriteLock();
        try
        {
            if (!_nodeOf.Remove(playerId, out var node))
                return false;
            Remove(node);
            return true;
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    /// <summary>The player's entry, or null when the player has no value here.</summary>
    public BoardEntry? Find(string playerId)
    {
        _gate.EnterReadLock();
        try { return _nodeOf.TryGetValue(playerId, out var node) ? _items[node] : null; }
        finally { _gate.ExitReadLock(); }
    }

    /// <summary>
    /// The card of the player with id <paramref name="playerId"/>, or null when the player is not
    /// here; without the lock, so only while the board is being built and not yet shared.
    /// </summary>
    public PlayerCard? CardOf(ReadOnlySpan<char> playerId) =>
        _nodeOf.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(playerId, out var node) ? _items[node].Card : null;

    /// <summary>The player's 0-based position, or null when the player has no value here.</summary>
    public int? PositionOf(string playerId)
    {
        _gate.EnterReadLock();
        try
        {
            if (!_nodeOf.TryGetValue(playerId, out var node))
                return null;
            var key = _items[node];
            int rank = 0, t = _root;
            while (t != Nil)
            {
                var c = BoardEntry.Compare(_items[t], key);
                if (c == 0)
                    return rank + SizeOf(_left[t]);
                if (c < 0)
                {
                    rank += SizeOf(_left[t]) + 1;
                    t = _right[t];
                }
                else
                {
                    t = _left[t];
                }
            }
            throw new InvalidOperationException("A player's entry is missing from the board's tree.");
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>Up to <paramref name="count"/> entries from position <paramref name="start"/> on, in order, added to <paramref name="into"/>.</summary>
    public void Page(int start, int count, List<BoardEntry> into)
    {
        _gate.EnterReadLock();
        try
        {
            if (start >= SizeOf(_root) || count <= 0)
                return;
            // Down to the start's node, keeping the ancestors still to come (those we went left of).
            Span<int> stack = stackalloc int[256];
            int depth = 0, t = _root, k = start;
            while (t != Nil)
            {
                var before = SizeOf(_left[t]);
                if (k < before)
                {
                    stack[depth++] = t;
                    t = _left[t];
                }
                else if (k == before)
                {
                    stack[depth++] = t;
                    break;
                }
                else
                {
                    k -= before + 1;
                    t = _right[t];
                }
            }
            // Then in order: each node, then the leftmost path of its right subtree.
            while (depth > 0 && count > 0)
            {
                var n = stack[--depth];
                into.Add(_items[n]);
                count--;
                for (var x = _right[n]; x != Nil; x = _left[x])
                    stack[depth++] = x;
            }
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    // A bijective mix of the index (murmur3's finaliser): priorities only need to look random
    // to keep the tree's depth logarithmic, and need no memory of their own.
    private static uint Priority(int node)
    {
        var h = (uint)node;
        h ^= h >> 16;
        h *= 0x85ebca6b;
        h ^= h >> 13;
        h *= 0xc2b2ae35;
        h ^= h >> 16;
        return h;
    }

    private int SizeOf(int t) => t == Nil ? 0 : _size[t];

    private void Update(int t) => _size[t] = SizeOf(_left[t]) + SizeOf(_right[t]) + 1;

    // The treap of the nodes in key order (0.._used-1 when no order is given), built with a
    // stack of its right spine: each node is pushed once and popped once, and is finished
    // (its size known) when popped.
    private void LinkInOrder(int[]? order)
    {
        var spine = new Stack<int>(64);
        for (var k = 0; k < _used; k++)
        {
            var x = order is null ? k : order[k];
            var last = Nil;
            var p = Priority(x);
            while (spine.Count > 0 && Priority(spine.Peek()) < p)
            {
                var top = spine.Pop();
                Update(top);
                last = top;
            }
            _left[x] = last;
            _right[x] = Nil;
            if (spine.Count > 0)
                _right[spine.Peek()] = x;
            spine.Push(x);
        }
        var root = Nil;
        while (spine.Count > 0)
        {
            root = spine.Pop();
            Update(root);
        }
        _root = root;
    }

    private int NewNode()
    {
        if (_used == _items.Length)
        {
            // A quarter more, not double: at millions of players doubling would leave
            // tens of megabytes unused after the first new player.
            var n = _items.Length + Math.Max(16, _items.Length / 4);
            Array.Resize(ref _items, n);
            Array.Resize(ref _versions, n);
            Array.Resize(ref _left, n);
            Array.Resize(ref _right, n);
            Array.Resize(ref _size, n);
        }
        return _used++;
    }

    // Splits t into the entries before key and the rest.
    private void Split(int t, in BoardEntry key, out int less, out int rest)
    {
        if (t == Nil)
        {
            less = rest = Nil;
            return;
        }
        if (BoardEntry.Compare(_items[t], key) < 0)
        {
            Split(_right[t], key, out var l, out rest);
            _right[t] = l;
            less = t;
        }
        else
        {
            Split(_left[t], key, out less, out var r);
            _left[t] = r;
            rest = t;
        }
        Update(t);
    }

    private int Merge(int a, int b)
    {
        if (a == Nil)
            return b;
        if (b == Nil)
            return a;
        if (Priority(a) > Priority(b))
        {
            _right[a] = Merge(_right[a], b);
            Update(a);
            return a;
        }
        _left[b] = Merge(a, _left[b]);
        Update(b);
        return b;
    }

    // Takes node out of the tree: it is the first entry of the part from its own key on.
    private void Remove(int node)
    {
        Split(_root, _items[node], out var less, out var rest);
        _root = Merge(less, DropFirst(rest));
    }

    private int DropFirst(int t)
    {
        if (_left[t] == Nil)
            return _right[t];
        _left[t] = DropFirst(_left[t]);
        Update(t);
        return t;
    }

    private sealed class EntryOrder : IComparer<BoardEntry>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare(BoardEntry x, BoardEntry y) => BoardEntry.Compare(x, y);
    }
}
