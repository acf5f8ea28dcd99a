/*
 * Adapts the game's log to the logging interface the embedded server writes to: the loggers made
 * here share one log and drop entries below Warning.
 */
using Flipside.Engine.Logging;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Flipside.Desktop;

/// <summary>The embedded back end's warnings and errors go to the game's log; its chatter does not.</summary>
internal sealed class BackendLogBridge(Log log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log);

    /// <summary>
    /// The log stays open: its owner still writes to it after an embedded server stops.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(Log log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Warning;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the level is checked again before
            // any formatting.
            if (!IsEnabled(logLevel)) return;
            // Standard formatters leave the exception out, so its type and message are appended,
            // without the stack trace.
            string line = "Back end: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
            // Critical ranks above Error, so it lands here too.
            if (logLevel >= MsLogLevel.Error) log.Error(line);
            else log.Warning(line);
        }
    }
}
