using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Tests.Support;

/// <summary>Keeps every formatted log line (with exception text) of a back end in memory.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>Everything logged so far.</summary>
    public string All => string.Join('\n', _lines);

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new SinkLogger(this, categoryName);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    /// <summary>Adds one line.</summary>
    internal void Add(string line) => _lines.Enqueue(line);
}
