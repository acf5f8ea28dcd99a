using System.Text;

namespace Flipside.Engine.Logging;

/// <summary>
/// Writes each entry of its level and above as one line to the process's standard error,
/// held in a buffer until the log flushes (at intervals, and after every warning or error).
/// </summary>
public sealed class StderrLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private StreamWriter? _stderr;

    /// <summary>A sink on the process's stderr.</summary>
    /// <param name="level">The lowest level it takes.</param>
    public StderrLogSink(LogLevel level = LogLevel.Debug) => Level = level;

    /// <summary>A sink on a given writer, so tests can read it.</summary>
    internal StderrLogSink(TextWriter writer, LogLevel level = LogLevel.Debug)
    {
        _writer = writer;
        Level = level;
    }

    /// <inheritdoc />
    public LogLevel Level { get; }

    private TextWriter Writer => _writer ?? (_stderr ??= new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false), 4096) { AutoFlush = false });

    /// <inheritdoc />
    public void Write(in LogEntry entry, ReadOnlySpan<char> line)
    {
        var w = Writer;
        w.Write(line);
        w.Write('\n');
    }

    /// <inheritdoc />
    public void Flush() => Writer.Flush();
}
