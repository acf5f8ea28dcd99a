namespace Flipside.Engine.Logging;

/// <summary>One line of the log, as every sink receives it.</summary>
/// <param name="TimeUtc">When it was logged, in UTC.</param>
/// <param name="Level">Plain or error.</param>
/// <param name="Message">The text, as the caller gave it.</param>
public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);
