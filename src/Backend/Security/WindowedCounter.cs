namespace Flipside.Backend.Security;

/// <summary>
/// Counts events per key in fixed windows of time and says when a key is over its limit and
/// for how long. Used for failed logins and statistic updates; lives as long as the host.
/// </summary>
internal sealed class WindowedCounter
{
    private readonly TimeProvider _clock;
    private readonly TimeSpan _window;
    private readonly int _limit;
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Creates a counter allowing <paramref name="limit"/> events per key per <paramref name="window"/>.</summary>
    public WindowedCounter(TimeProvider clock, int limit, TimeSpan window)
    {
        _clock = clock;
        _limit = limit;
        _window = window;
    }

    /// <summary>Seconds until <paramref name="key"/> may act again, or 0 when it is under its limit.</summary>
    public int RetryAfterSeconds(string key)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (!_windows.TryGetValue(key, out var w) || now - w.Start >= _window || w.Count < _limit)
                return 0;
            return Math.Max(1, (int)Math.Ceiling((w.Start + _window - now).TotalSeconds));
        }
    }

    /// <summary>Counts one event for <paramref name="key"/>.</summary>
    public void Record(string key)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (_windows.Count > 10_000)
                Prune(now);
            _windows[key] = _windows.TryGetValue(key, out var w) && now - w.Start < _window ? (w.Start, w.Count + 1) : (now, 1);
        }
    }

    /// <summary>Counts one event if the key is under its limit; otherwise returns the seconds to wait.</summary>
    public int TryAcquire(string key)
    {
        lock (_gate)
        {
            var wait = RetryAfterSeconds(key);
            if (wait == 0)
                Record(key);
            return wait;
        }
    }

    /// <summary>Gives back one event taken with <see cref="TryAcquire"/> (an attempt that succeeded).</summary>
    public void Release(string key)
    {
        lock (_gate)
        {
            if (_windows.TryGetValue(key, out var w) && w.Count > 0)
                _windows[key] = (w.Start, w.Count - 1);
        }
    }

    /// <summary>Forgets <paramref name="key"/> (after a successful login).</summary>
    public void Reset(string key)
    {
        lock (_gate)
            _windows.Remove(key);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var stale in _windows.Where(kv => now - kv.Value.Start >= _window).Select(kv => kv.Key).ToList())
            _windows.Remove(stale);
    }
}
