namespace Flipside.Engine.Logging;

/// <summary>A destination for log lines (a file, stderr, memory for tests).</summary>
public interface ILogSink
{
    /// <summary>Records one entry. The log calls this under its lock, one entry at a time.</summary>
    void Write(in LogEntry entry);
}
