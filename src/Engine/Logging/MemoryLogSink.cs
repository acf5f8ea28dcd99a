namespace Flipside.Engine.Logging;

/// <summary>Keeps every entry in memory, so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    /// <summary>A copy of the entries so far, oldest first; later lines do not change it.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry, ReadOnlySpan<char> line)
    {
        lock (_gate) _entries.Add(entry);
    }

    /// <summary>The messages so far, oldest first, of one level or of all.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate)
            return _entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Whether a line with exactly this message (and level, when given) was logged.</summary>
    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_gate)
            return _entries.Exists(e => e.Message == message && (level is null || e.Level == level));
    }

    /// <summary>How many lines had exactly this message, at any level.</summary>
    public int Count(string message)
    {
        lock (_gate) return _entries.Count(e => e.Message == message);
    }

    /// <summary>Forgets every entry so far.</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
