using System.Collections.Concurrent;

namespace Flipside.Backend.Game;

/// <summary>
/// Session tickets found in the store, by hash, until they expire or are revoked, so a game
/// call need not ask the store who it is from. Revocations reach it from this server and,
/// on PostgreSQL, from every other one.
/// </summary>
internal sealed class TicketCache
{
    // Beyond this many, expired entries are swept out (and all of them if that is not enough).
    private const int Cap = 200_000;

    private readonly ConcurrentDictionary<string, (PlayerSession Session, long ExpiresAt)> _byHash = new(StringComparer.Ordinal);
    private long _revocations;

    /// <summary>Counts revocations; a lookup that began before one must not be kept (see <see cref="Keep"/>).</summary>
    public long Revocations => Interlocked.Read(ref _revocations);

    /// <summary>The session of a known ticket that has not expired by <paramref name="now"/>.</summary>
    public PlayerSession? Find(string hash, long now) =>
        _byHash.TryGetValue(hash, out var held) && held.ExpiresAt > now ? held.Session : null;

    /// <summary>Keeps a ticket the store vouched for, unless a revocation came after <paramref name="revocationsBefore"/>.</summary>
    public void Keep(string hash, PlayerSession session, long expiresAt, long now, long revocationsBefore)
    {
        if (_byHash.Count >= Cap)
            Sweep(now);
        _byHash[hash] = (session, expiresAt);
        // Revoked while the store was being asked: the store may have answered from before it.
        if (Revocations != revocationsBefore)
            _byHash.TryRemove(hash, out _);
    }

    /// <summary>Forgets every ticket of a player.</summary>
    public void ForgetPlayer(string playerId)
    {
        Interlocked.Increment(ref _revocations);
        foreach (var (hash, held) in _byHash)
            if (held.Session.PlayerId == playerId)
                _byHash.TryRemove(hash, out _);
    }

    /// <summary>Forgets every ticket (notices may have been missed).</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _revocations);
        _byHash.Clear();
    }

    private void Sweep(long now)
    {
        foreach (var (hash, held) in _byHash)
            if (held.ExpiresAt <= now)
                _byHash.TryRemove(hash, out _);
        if (_byHash.Count >= Cap)
            _byHash.Clear();
    }
}
