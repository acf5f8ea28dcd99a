namespace Flipside.Engine.Logging;

/// <summary>
/// The game's one log with two levels. Safe to call from any thread, and it never throws:
/// a sink that fails is skipped for that line so the others still get it and the game goes on.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks;

    /// <summary>A log that writes to the given sinks, in order.</summary>
    public Log(params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = new List<ILogSink>(sinks.Length);
        foreach (var sink in sinks)
        {
            ArgumentNullException.ThrowIfNull(sink);
            _sinks.Add(sink);
        }
    }

    /// <summary>Adds a sink that gets every later line.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Logs a plain line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string? message)
    {
        // Stamped inside the lock so that lines reach every sink in time order.
        lock (_gate)
        {
            var entry = new LogEntry(DateTime.UtcNow, level, message ?? "");
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(in entry);
                }
                catch (Exception)
                {
                    // Logging must never be the thing that ends the game.
                }
            }
        }
    }
}
