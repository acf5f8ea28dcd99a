namespace Flipside.Backend.Ads;

/// <summary>
/// How often one viewer may get an interstitial: none in a new viewer's first
/// <c>grace</c>, then at most one each <c>minInterval</c>, counted from the last one served or
/// shown. Held in memory: a restart forgets it, in the viewers' favour.
/// </summary>
internal sealed class AdPacing(TimeSpan minInterval, TimeSpan grace, TimeProvider clock, int capacity = AdPacing.DefaultCapacity)
{
    /// <summary>Viewers remembered at most; beyond it the longest idle are forgotten.</summary>
    public const int DefaultCapacity = 100_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Viewer> _viewers = new(StringComparer.Ordinal);

    private sealed class Viewer(DateTimeOffset firstSeen)
    {
        public DateTimeOffset FirstSeen { get; } = firstSeen;
        public DateTimeOffset? Last { get; set; }
        public DateTimeOffset Touched { get; set; } = firstSeen;
    }

    /// <summary>Whether <paramref name="viewer"/> may have an ad now; when it may, that counts as one served.</summary>
    public bool TryServe(string viewer)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var v = Find(viewer, now);
            if (now - v.FirstSeen < grace || v.Last is { } last && now - last < minInterval) return false;
            v.Last = now;
            return true;
        }
    }

    /// <summary>The viewer's game showed an ad: the interval starts again from now.</summary>
    public void Shown(string viewer)
    {
        var now = clock.GetUtcNow();
        lock (_gate) Find(viewer, now).Last = now;
    }

    private Viewer Find(string key, DateTimeOffset now)
    {
        if (!_viewers.TryGetValue(key, out var v))
        {
            if (_viewers.Count >= capacity) Forget();
            _viewers[key] = v = new Viewer(now);
        }
        v.Touched = now;
        return v;
    }

    // A tenth at a time, so a flood of new names costs one sort per many requests.
    private void Forget()
    {
        foreach (var key in _viewers.OrderBy(p => p.Value.Touched).Take(Math.Max(1, capacity / 10)).Select(p => p.Key).ToArray())
            _viewers.Remove(key);
    }
}
