namespace Flipside.Backend.Boards;

/// <summary>
/// One statistic's board in its order, as a treap whose nodes know the size of their subtree:
/// a change, a player's position and the start of a page at any position all take O(log n).
/// Each player's entry carries the store's version of its row, so changes may arrive in any
/// order and more than once (from this process and from the database's notices alike) and
/// the newest always wins. Safe for many readers and writers.
/// </summary>
internal sealed class OrderedBoard
{
    private const int Nil = -1;

    private readonly ReaderWriterLockSlim _gate = new();
    private readonly Dictionary<string, int> _nodeOf = new(StringComparer.Ordinal);
    private BoardEntry[] _items = new BoardEntry[16];
    private long[] _versions = new long[16];
    private int[] _left = new int[16], _right = new int[16], _size = new int[16];
    private uint[] _priority = new uint[16];
    private int _root = Nil;
    private int _used;
    private uint _random = 2463534242;

    /// <summary>Players on the board.</summary>
    public int Count
    {
        get
        {
            _gate.EnterReadLock();
            try { return _used; }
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

    /// <summary>The player's entry, or null when the player has no value here.</summary>
    public BoardEntry? Find(string playerId)
    {
        _gate.EnterReadLock();
        try { return _nodeOf.TryGetValue(playerId, out var node) ? _items[node] : null; }
        finally { _gate.ExitReadLock(); }
    }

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
            if (start >= _used || count <= 0)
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

    private int SizeOf(int t) => t == Nil ? 0 : _size[t];

    private void Update(int t) => _size[t] = SizeOf(_left[t]) + SizeOf(_right[t]) + 1;

    private int NewNode()
    {
        if (_used == _items.Length)
        {
            var n = _items.Length * 2;
            Array.Resize(ref _items, n);
            Array.Resize(ref _versions, n);
            Array.Resize(ref _left, n);
            Array.Resize(ref _right, n);
            Array.Resize(ref _size, n);
            Array.Resize(ref _priority, n);
        }
        // xorshift32: priorities only need to look random to keep the tree's depth logarithmic.
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        _priority[_used] = _random;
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
        if (_priority[a] > _priority[b])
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
}
