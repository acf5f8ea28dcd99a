namespace Flipside.Engine.Logging;

/// <summary>A destination for log lines (a file, stderr, memory for tests).</summary>
public interface ILogSink
{
    /// <summary>The lowest level this sink takes; lines below it are never handed to it.</summary>
    LogLevel Level => LogLevel.Debug;

    /// <summary>
    /// Records one entry. The log calls this under its lock, one entry at a time, with the
    /// entry's text already formatted once for every sink (<paramref name="line"/>, no line end;
    /// it is only valid during the call).
    /// </summary>
    void Write(in LogEntry entry, ReadOnlySpan<char> line);

    /// <summary>Writes out what the sink holds back; the log calls it at intervals and after every warning or error.</summary>
    void Flush() { }
}
