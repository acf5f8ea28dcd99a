namespace Flipside.Engine.Logging;

/// <summary>Writes each entry as one line to the process's standard error.</summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter? _writer;

    /// <summary>A sink on the process's stderr (whatever <see cref="Console.Error"/> is at each write).</summary>
    public StderrLogSink()
    {
    }

    /// <summary>A sink on a given writer, so tests can read it.</summary>
    internal StderrLogSink(TextWriter writer) => _writer = writer;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var w = _writer ?? Console.Error;
        w.Write(LogLine.Format(in entry) + "\n");
        w.Flush();
    }
}
