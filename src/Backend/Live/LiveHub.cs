using System.Collections.Concurrent;

namespace Flipside.Backend.Live;

/// <summary>
/// The live channels open on this server, and where each account is: online, in a run, or
/// gone. Presence heard from other servers (by the store's notices) is kept per server, so an
/// account connected to two servers is online until it has left both.
/// </summary>
internal sealed class LiveHub : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<LiveStream>> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LiveStream> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _runSince = new(StringComparer.Ordinal);
    // When an account's last stream here closed, until a while after its last-seen time is in the
    // store: a stream opened in between must not hear "offline" with no time, nor one that read the
    // store just before the time was written (StoredAt: when it was, or 0 while it is not).
    private readonly Dictionary<string, (long At, long StoredAt)> _leftAt = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> _remote = new(StringComparer.Ordinal);
    // When each other server last said it is alive (here, and by its own clock); one silent for a few
    // beats has died without a word.
    private readonly ConcurrentDictionary<string, (long HeardAt, long SaidAt)> _serversHeard = new(StringComparer.Ordinal);
    private readonly int _maxStreams, _maxPerUser, _queueLength;
    private readonly TimeProvider _clock;
    private readonly ITimer _pings;
    private int _count;
    private bool _closed;

    public LiveHub(int maxStreams, int maxPerUser, int queueLength, TimeSpan pingInterval, TimeProvider clock)
    {
        _maxStreams = maxStreams;
        _maxPerUser = maxPerUser;
        _queueLength = queueLength;
        _clock = clock;
        PingInterval = pingInterval;
        _pings = TimeProvider.System.CreateTimer(_ => Ping(), null, pingInterval, pingInterval);
    }

    /// <summary>How often each stream is pinged, and how often a game that beats must beat.</summary>
    public TimeSpan PingInterval { get; }

    /// <summary>How long a game that beats may be silent before its stream is dropped: a few beats missed.</summary>
    public TimeSpan Silence => PingInterval * 3;

    /// <summary>This server's name in presence notices.</summary>
    public string ServerId { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>Streams open now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Tells of an account (and the player of the stream) whose state on this server changed: online, in a run, offline.</summary>
    public event Action<string, string>? PresenceChanged;

    /// <summary>Raised at every ping, so the other servers can be told this one is alive.</summary>
    public event Action? Pinged;

    /// <summary>
    /// Tells of an account now offline because the server it was on went silent: the account,
    /// and when that server was last heard.
    /// </summary>
    public event Action<string, long>? RemoteLost;

    /// <summary>A new stream for the account, or null when the server holds as many as it may.</summary>
    /// <remarks>An account's oldest stream gives way to its newest past the per-account limit.</remarks>
    public LiveStream? Open(string userId, string playerId, bool beats = false, Action? abort = null)
    {
        LiveStream? dropped = null;
        bool first;
        var stream = new LiveStream(userId, playerId, _queueLength, NowMs, beats, abort);
        lock (_gate)
        {
            if (_closed || _count >= _maxStreams)
                return null;
            if (!_byUser.TryGetValue(userId, out var list))
                _byUser[userId] = list = [];
            first = list.Count == 0;
            if (first)
                _leftAt.Remove(userId);
            if (list.Count >= _maxPerUser)
            {
                dropped = list[0];
                list.RemoveAt(0);
                _byId.Remove(dropped.Id);
                _count--;
            }
            list.Add(stream);
            _byId[stream.Id] = stream;
            _count++;
        }
        dropped?.End();
        if (first)
            PresenceChanged?.Invoke(userId, playerId);
        return stream;
    }

    /// <summary>Forgets a stream whose response has ended; its account was last seen at <paramref name="seenAt"/> (now when not given).</summary>
    public bool Close(LiveStream stream, long? seenAt = null)
    {
        stream.End();
        bool last;
        lock (_gate)
        {
            if (!_byUser.TryGetValue(stream.UserId, out var list) || !list.Remove(stream))
                return false;
            _byId.Remove(stream.Id);
            _count--;
            last = list.Count == 0;
            if (last)
            {
                _byUser.Remove(stream.UserId);
                _runSince.Remove(stream.PlayerId);
                _leftAt[stream.UserId] = (seenAt ?? NowMs, 0);
            }
        }
        if (last)
            PresenceChanged?.Invoke(stream.UserId, stream.PlayerId);
        return true;
    }

    /// <summary>When the account's last stream here closed, while that is not yet in the store.</summary>
    public long? LeftAt(string userId)
    {
        lock (_gate)
            return _leftAt.TryGetValue(userId, out var left) ? left.At : null;
    }

    /// <summary>The store now holds the last-seen time <paramref name="at"/>: it is forgotten here a few pings later.</summary>
    public void LeftAtStored(string userId, long at)
    {
        lock (_gate)
        {
            if (_leftAt.TryGetValue(userId, out var kept) && kept.At == at)
                _leftAt[userId] = (at, NowMs);
        }
    }

    private void ForgetStoredDepartures(long now, long after)
    {
        lock (_gate)
        {
            foreach (var (user, left) in _leftAt.ToList())
                if (left.StoredAt != 0 && now - left.StoredAt > after)
                    _leftAt.Remove(user);
        }
    }

    /// <summary>Puts a message on every stream of the account held here.</summary>
    public void Deliver(string userId, string kind, string data)
    {
        LiveStream[] streams;
        lock (_gate)
        {
            if (!_byUser.TryGetValue(userId, out var list))
                return;
            streams = [.. list];
        }
        foreach (var s in streams)
            s.Send(kind, data);
    }

    /// <summary>The game of stream <paramref name="id"/> beat; false when no stream of that id and player is held here.</summary>
    public bool Beat(string id, string playerId)
    {
        LiveStream? stream;
        lock (_gate)
            stream = _byId.GetValueOrDefault(id);
        if (stream is null || stream.PlayerId != playerId)
            return false;
        stream.Heard(NowMs);
        return true;
    }

    /// <summary>Whether the account has a stream here.</summary>
    public bool Holds(string userId)
    {
        lock (_gate)
            return _byUser.ContainsKey(userId);
    }

    /// <summary>
    /// Marks the player's run as started or ended when its stream is here; true when it was
    /// (its account's state may have changed).
    /// </summary>
    public bool SetRun(string playerId, bool inRun)
    {
        string? userId = null;
        bool changed;
        lock (_gate)
        {
            foreach (var (user, list) in _byUser)
                if (list.Exists(s => s.PlayerId == playerId))
                {
                    userId = user;
                    break;
                }
            if (userId is null)
                return false;
            changed = inRun ? _runSince.TryAdd(playerId, NowMs) : _runSince.Remove(playerId);
        }
        if (changed)
            PresenceChanged?.Invoke(userId, playerId);
        return true;
    }

    /// <summary>What another server said of an account's state there.</summary>
    public void ApplyRemote(string userId, string serverId, string state)
    {
        if (serverId == ServerId)
            return;
        var servers = _remote.GetOrAdd(userId, _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal));
        if (state == Contracts.PresenceStates.Offline)
            servers.TryRemove(serverId, out _);
        else
            servers[serverId] = state;
        if (servers.IsEmpty)
            _remote.TryRemove(userId, out _);
    }

    /// <summary>Another server said, at <paramref name="saidAt"/> by its clock, that it is alive.</summary>
    public void HeardFrom(string serverId, long saidAt)
    {
        if (serverId != ServerId)
            _serversHeard[serverId] = (NowMs, saidAt);
    }

    // Forgets what servers that stopped beating said of their accounts. A server never heard beat
    // (an older build) is taken at its word.
    private void ForgetSilentServers(long now, long silence)
    {
        foreach (var (server, heard) in _serversHeard)
        {
            // Silence is judged by this server's clock; the time told is the dead server's own, the same on every server.
            if (now - heard.HeardAt <= silence || !_serversHeard.TryRemove(new KeyValuePair<string, (long, long)>(server, heard)))
                continue;
            var at = heard.SaidAt;
            foreach (var (user, servers) in _remote)
            {
                if (!servers.TryRemove(server, out _))
                    continue;
                if (servers.IsEmpty)
                    _remote.TryRemove(user, out _);
                if (StateOf(user) == Contracts.PresenceStates.Offline)
                    RemoteLost?.Invoke(user, at);
            }
        }
    }

    /// <summary>The account's state over every server: in a run anywhere, else online anywhere, else offline.</summary>
    public string StateOf(string userId)
    {
        var state = Contracts.PresenceStates.Offline;
        lock (_gate)
        {
            if (_byUser.TryGetValue(userId, out var list))
                state = list.Exists(s => _runSince.ContainsKey(s.PlayerId)) ? Contracts.PresenceStates.InRun : Contracts.PresenceStates.Online;
        }
        if (state == Contracts.PresenceStates.InRun || !_remote.TryGetValue(userId, out var servers))
            return state;
        foreach (var s in servers.Values)
        {
            if (s == Contracts.PresenceStates.InRun)
                return s;
            state = Contracts.PresenceStates.Online;
        }
        return state;
    }

    /// <summary>This server's own view of the account (what it tells the others).</summary>
    public string LocalStateOf(string userId)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(userId, out var list))
                return Contracts.PresenceStates.Offline;
            return list.Exists(s => _runSince.ContainsKey(s.PlayerId)) ? Contracts.PresenceStates.InRun : Contracts.PresenceStates.Online;
        }
    }

    /// <summary>Ends every stream and takes no more (the server is stopping).</summary>
    public void CloseAll()
    {
        List<LiveStream> all;
        lock (_gate)
        {
            _closed = true;
            all = _byUser.Values.SelectMany(l => l).ToList();
        }
        foreach (var s in all)
            s.End();
    }

    // Every stream gets a ping, so the game knows the server is there. A game that beats and has
    // gone quiet is dropped: a peer that vanished without closing (a machine off, a cable out)
    // would otherwise look online until the network gave up on it, many minutes later.
    private void Ping()
    {
        List<LiveStream> all;
        lock (_gate)
            all = _byUser.Values.SelectMany(l => l).ToList();
        long now = NowMs, silence = (long)Silence.TotalMilliseconds;
        foreach (var s in all)
        {
            if (s.Beats && now - s.HeardAt > silence)
            {
                if (Close(s, s.HeardAt))
                    s.Abort();
            }
            else
                s.Send(Contracts.LiveKinds.Ping, "{}");
        }
        Pinged?.Invoke();
        ForgetSilentServers(now, silence);
        ForgetStoredDepartures(now, silence);
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Dispose()
    {
        _pings.Dispose();
        CloseAll();
    }
}
