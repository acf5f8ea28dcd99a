namespace Flipside.Engine.Logging;

/// <summary>
/// The game's one log. Safe to call from any thread, and it never throws: a sink that fails
/// is skipped for that line so the others still get it and the game goes on. Each entry is
/// formatted once for all its sinks; a warning or an error is flushed to every sink at once.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks;
    private readonly LogLine _line = new();
    private volatile int _level;

    /// <summary>A log that keeps every level and writes to the given sinks, in order.</summary>
    public Log(params ILogSink[] sinks) : this(LogLevel.Debug, sinks)
    {
    }

    /// <summary>A log that keeps <paramref name="level"/> and above and writes to the given sinks, in order.</summary>
    public Log(LogLevel level, params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = new List<ILogSink>(sinks.Length);
        foreach (var sink in sinks)
        {
            ArgumentNullException.ThrowIfNull(sink);
            _sinks.Add(sink);
        }
        Level = level;
    }

    /// <summary>The lowest level kept; lines below it cost only this check.</summary>
    public LogLevel Level
    {
        get => (LogLevel)_level;
        set => _level = (int)value;
    }

    /// <summary>Whether debug lines are kept: callers that build a line every frame ask first.</summary>
    public bool DebugEnabled => _level <= (int)LogLevel.Debug;

    /// <summary>Adds a sink that gets every later line.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Logs a debug line (kept only when <see cref="DebugEnabled"/>).</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Logs a plain line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Has every sink write out what it holds back.</summary>
    public void Flush()
    {
        lock (_gate) FlushSinks();
    }

    private void Write(LogLevel level, string? message)
    {
        if ((int)level < _level) return;
        // Stamped inside the lock so that lines reach every sink in time order.
        lock (_gate)
        {
            var entry = new LogEntry(DateTime.UtcNow, level, message ?? "");
            ReadOnlySpan<char> text = default;
            bool formatted = false;
            foreach (var sink in _sinks)
            {
                try
                {
                    if (level < sink.Level) continue;
                    if (!formatted) { text = _line.Format(in entry); formatted = true; }
                    sink.Write(in entry, text);
                }
                catch (Exception)
                {
                    // Logging must never be the thing that ends the game.
                }
            }
            // A warning or an error may be the last thing the process says.
            if (level >= LogLevel.Warning) FlushSinks();
        }
    }

    private void FlushSinks()
    {
        foreach (var sink in _sinks)
        {
            try { sink.Flush(); }
            catch (Exception) { }
        }
    }
}
