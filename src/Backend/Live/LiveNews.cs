using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Flipside.Backend.Boards;
using Flipside.Backend.Storage;
using Flipside.Contracts;
using Flipside.Backend.Hosting;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Live;

/// <summary>
/// Who hears of what. On SQLite (one server) news goes straight to the streams held here; on
/// PostgreSQL it goes out as the store's notices, which every server following the store
/// (this one included) hands to the streams it holds, so news reaches a game whichever server
/// it is connected to.
/// </summary>
internal sealed class LiveNews
{
    /// <summary>Largest message a stream carries; news that would be larger is not sent.</summary>
    public const int MaxEventBytes = 2048;

    private const char Separator = '\u001f';
    private readonly Database _db;
    private readonly LiveHub _hub;
    private readonly Leaderboards _boards;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;

    public LiveNews(Database db, LiveHub hub, Leaderboards boards, TimeProvider clock, ILogger log)
    {
        _boards = boards;
        _db = db;
        _hub = hub;
        _clock = clock;
        _log = log;
        hub.PresenceChanged += (user, player) => _ = Background(PresenceChangedAsync(user, player, CancellationToken.None));
        _laterWorkers = [.. Enumerable.Range(0, LaterWorkers).Select(_ => Task.Run(RunLaterAsync))];
    }

    private string Now => _clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Sends one piece of news to each of <paramref name="recipients"/>.</summary>
    public async Task SendAsync(IReadOnlyCollection<string> recipients, LiveEvent news, CancellationToken ct)
    {
        if (recipients.Count == 0)
            return;
        var data = JsonSerializer.Serialize(news, ContractJson.Default.LiveEvent);
        if (System.Text.Encoding.UTF8.GetByteCount(data) > MaxEventBytes)
        {
            _log.LiveNewsTooLarge(news.Kind, data.Length);
            return;
        }
        if (!_db.Dialect.Notifies)
        {
            foreach (var r in recipients)
                _hub.Deliver(r, news.Kind, data);
            return;
        }
        var payloads = recipients.Select(r => string.Join(Separator, "e", r, news.Kind, data)).ToArray();
        await _db.WriteAsync((c, tx) => c.ScalarAsync(tx,
            $"SELECT COUNT(pg_notify('{ChangeNotice.Channel}', x)) FROM unnest(@x) AS x", ct, ("@x", payloads)), ct);
    }

    /// <summary>Applies news or presence heard from the store's notices; false for notices of other kinds.</summary>
    public bool Apply(string[] f)
    {
        switch (f[0])
        {
            case "e" when f.Length == 4:
                _hub.Deliver(f[1], f[2], f[3]);
                return true;
            case "p" when f.Length == 5:
                _hub.ApplyRemote(f[1], f[2], f[3]);
                if (f[2] != _hub.ServerId)
                    HeardRun(f[4], f[3] == PresenceStates.InRun);
                return true;
            case "q" when f.Length == 3:
                HeardRun(f[1], f[2] == "1");
                _hub.SetRun(f[1], f[2] == "1");
                return true;
            case "h" when f.Length == 2:
                // The operator hid an account: its players leave the boards held here.
                _ = Background(HideAsync(f[1]));
                return true;
            default:
                return false;
        }
    }

    private async Task HideAsync(string userId)
    {
        var players = await _db.ReadAsync(c => c.QueryAsync(null, "SELECT id FROM players WHERE social_user_id = @u", r => r.GetString(0),
            CancellationToken.None, ("@u", userId)), CancellationToken.None);
        _boards.Hide(players);
    }

    /// <summary>Marks a player's run as started or ended, on whichever server holds their stream.</summary>
    public async Task SetRunAsync(string playerId, bool inRun, CancellationToken ct)
    {
        if (_hub.SetRun(playerId, inRun) || !_db.Dialect.Notifies)
            return;
        // Every score post ends a run: only one some server is known to hold needs a notice
        // (a notifying commit queues for a database-wide lock).
        if (!inRun && !_runsElsewhere.ContainsKey(playerId))
            return;
        HeardRun(playerId, inRun);
        await _db.WriteAsync((c, tx) => c.ScalarAsync(tx,
            $"SELECT pg_notify('{ChangeNotice.Channel}', concat_ws(chr(31), 'q', @p::text, @r::text)) IS NULL", ct,
            ("@p", playerId), ("@r", inRun ? "1" : "0")), ct);
    }

    // Players in a run on another server, as the store's notices told: a run begun there, or a
    // stream there in a run. Whoever ends one of these runs here must tell that server.
    private readonly ConcurrentDictionary<string, byte> _runsElsewhere = new(StringComparer.Ordinal);

    private void HeardRun(string playerId, bool inRun)
    {
        if (inRun)
            _runsElsewhere[playerId] = 0;
        else
            _runsElsewhere.TryRemove(playerId, out _);
    }

    /// <summary>The account's mutual friends, with their player on <paramref name="titleId"/> when they have one.</summary>
    public Task<List<LiveFriend>> FriendsAsync(string userId, string? titleId, CancellationToken ct) =>
        _db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT u.id, COALESCE(u.display_name, u.name), pl.id, u.last_seen_at FROM friend_requests a
            JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id
            JOIN social_users u ON u.id = a.to_id
            LEFT JOIN players pl ON pl.social_user_id = a.to_id AND pl.title_id = @t
            WHERE a.from_id = @me ORDER BY u.name_key, u.id
            """, r => new LiveFriend(r.GetString(0), r.GetString(1), r.TextOrNull(2), r.IsDBNull(3) ? null : r.Int64(3)),
            ct, ("@me", userId), ("@t", titleId ?? "")), ct);

    /// <summary>What a friend's presence is now, as news for a stream that has just opened.</summary>
    public LiveEvent PresenceOf(LiveFriend friend)
    {
        var state = _hub.StateOf(friend.UserId);
        long? seen = _hub.LeftAt(friend.UserId) is { } left && (friend.LastSeenAt is not { } stored || left > stored) ? left : friend.LastSeenAt;
        var since = state == PresenceStates.Offline && seen is { } at
            ? DateTimeOffset.FromUnixTimeMilliseconds(at).ToString("O", CultureInfo.InvariantCulture)
            : null;
        return new LiveEvent(LiveKinds.Presence, new GraphProfile(friend.UserId, friend.Name), Now, PlayFabId: friend.PlayerId, State: state, Since: since);
    }

    /// <summary>Tells an account's friends of a friend request, an acceptance or a removal.</summary>
    public async Task FriendshipAsync(string kind, string fromId, string toId, CancellationToken ct)
    {
        var name = await NameAsync(fromId, ct);
        if (name is not null)
            await SendAsync([toId], new LiveEvent(kind, new GraphProfile(fromId, name), Now), ct);
    }

    /// <summary>Two accounts that have just become friends each hear where the other is.</summary>
    public async Task NewFriendsAsync(string a, string b, string titleId, CancellationToken ct)
    {
        foreach (var (me, other) in new[] { (a, b), (b, a) })
            if ((await FriendsAsync(me, titleId, ct)).Find(f => f.UserId == other) is { } friend)
                await SendAsync([me], PresenceOf(friend), ct);
    }

    /// <summary>Tells a sharer's friends of the run shared.</summary>
    public async Task ShareAsync(string userId, string titleId, string postId, long? distance, string? runId, string message, CancellationToken ct)
    {
        var name = await NameAsync(userId, ct);
        if (name is null)
            return;
        // The sharer's player on the title, so a friend's game can race them.
        var playerId = await _db.ReadAsync(async c => (string?)await c.ScalarAsync(null,
            "SELECT id FROM players WHERE social_user_id = @u AND title_id = @t", ct, ("@u", userId), ("@t", titleId)), ct);
        var friends = await FriendsAsync(userId, null, ct);
        var text = message.Length > 140 ? message[..140] : message;
        await SendAsync(friends.ConvertAll(f => f.UserId), new LiveEvent(LiveKinds.Share, new GraphProfile(userId, name), Now,
            PlayFabId: playerId, Value: distance, Id: postId, RunId: runId, Message: text), ct);
    }

    /// <summary>
    /// Tells each friend whose best the player's new best has just passed (it was at or above
    /// the old one and is below the new).
    /// </summary>
    public async Task BeatenAsync(string titleId, string statistic, string playerId, long? before, long after, CancellationToken ct)
    {
        if (before is { } b && after <= b)
            return;
        // From the poster's few friends to their rows, in that order (SQLite keeps the order of
        // CROSS JOINs): the values passed, a range that holds thousands of players on a big
        // board, are only tested.
        var rows = await _db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT fu.id, sv.value, me.social_user_id, COALESCE(mu.display_name, mu.name) FROM players me
            CROSS JOIN friend_requests a
            CROSS JOIN friend_requests b
            CROSS JOIN players fp
            CROSS JOIN statistic_values sv
            JOIN social_users mu ON mu.id = me.social_user_id
            JOIN social_users fu ON fu.id = a.to_id
            WHERE me.id = @p AND a.from_id = me.social_user_id AND b.from_id = a.to_id AND b.to_id = a.from_id
              AND fp.social_user_id = a.to_id AND fp.title_id = @t
              AND sv.title_id = @t AND sv.statistic = @s AND sv.player_id = fp.id AND sv.value < @after AND sv.value >= @before
            """, r => (Friend: r.GetString(0), Value: r.Int64(1), Me: r.GetString(2), Name: r.GetString(3)),
            ct, ("@t", titleId), ("@s", statistic), ("@p", playerId), ("@after", after), ("@before", before ?? long.MinValue)), ct);
        foreach (var row in rows)
            await SendAsync([row.Friend], new LiveEvent(LiveKinds.Beaten, new GraphProfile(row.Me, row.Name), Now,
                PlayFabId: playerId, Value: after, Yours: row.Value), ct);
    }

    // An account's state here changed: the other servers and the account's friends hear of it.
    private async Task PresenceChangedAsync(string userId, string playerId, CancellationToken ct)
    {
        var local = _hub.LocalStateOf(userId);
        var now = local == PresenceStates.Offline ? _hub.LeftAt(userId) ?? _clock.GetUtcNow().ToUnixTimeMilliseconds() : _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (local == PresenceStates.Offline)
        {
            await _db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE social_users SET last_seen_at = @now WHERE id = @id", ct, ("@now", now), ("@id", userId)), ct);
            _hub.LeftAtStored(userId, now);
        }
        if (_db.Dialect.Notifies)
            await _db.WriteAsync((c, tx) => c.ScalarAsync(tx,
                $"SELECT pg_notify('{ChangeNotice.Channel}', concat_ws(chr(31), 'p', @u::text, @s::text, @st::text, @pl::text)) IS NULL", ct,
                ("@u", userId), ("@s", _hub.ServerId), ("@st", local), ("@pl", playerId)), ct);
        var name = await NameAsync(userId, ct);
        if (name is null)
            return;
        var state = _hub.StateOf(userId);
        var friends = await FriendsAsync(userId, null, ct);
        var since = state == PresenceStates.Offline ? DateTimeOffset.FromUnixTimeMilliseconds(now).ToString("O", CultureInfo.InvariantCulture) : null;
        await SendAsync(friends.ConvertAll(f => f.UserId), new LiveEvent(LiveKinds.Presence, new GraphProfile(userId, name), Now,
            PlayFabId: playerId, State: state, Since: since), ct);
    }

    private Task<string?> NameAsync(string userId, CancellationToken ct) =>
        _db.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT COALESCE(display_name, name) FROM social_users WHERE id = @id", ct, ("@id", userId)), ct);

    // News a request makes but need not wait for (whom a new best passed: a query of the
    // friends), taken by a few workers; when they fall this far behind, the request waits.
    private const int LaterQueue = 4096;
    private const int LaterWorkers = 4;
    private readonly Channel<Func<Task>> _later = Channel.CreateBounded<Func<Task>>(LaterQueue);
    private readonly Task[] _laterWorkers;

    /// <summary>Runs <paramref name="work"/> after the request that asks for it; at once when the queue is full.</summary>
    public Task LaterAsync(Func<Task> work) =>
        _later.Writer.TryWrite(work) ? Task.CompletedTask : Background(work());

    /// <summary>Takes no more news for later and waits for what is queued (the server is stopping).</summary>
    public async Task DrainAsync()
    {
        _later.Writer.TryComplete();
        await Task.WhenAll(_laterWorkers);
    }

    private async Task RunLaterAsync()
    {
        await foreach (var next in _later.Reader.ReadAllAsync())
            await Background(next());
    }

    /// <summary>Runs news that nobody waits for, logging its failure.</summary>
    public async Task Background(Task work)
    {
        try
        {
            await work;
        }
        catch (ObjectDisposedException)
        {
            // The server is stopping.
        }
        catch (Exception e)
        {
            _log.LiveNewsFailed(e);
        }
    }
}
