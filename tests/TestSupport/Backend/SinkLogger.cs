using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Tests.Support;

/// <summary>A logger of one category writing into a <see cref="LogSink"/>.</summary>
internal sealed class SinkLogger(LogSink sink, string category) : ILogger
{
    /// <inheritdoc />
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <inheritdoc />
    public bool IsEnabled(LogLevel logLevel) => true;

    /// <inheritdoc />
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        sink.Add($"{logLevel} {category}: {formatter(state, exception)} {exception}");
}
