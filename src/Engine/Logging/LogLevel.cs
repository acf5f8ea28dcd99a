namespace Flipside.Engine.Logging;

/// <summary>How serious a log line is: plain information or an error.</summary>
public enum LogLevel
{
    /// <summary>A plain line: what happened, for reading afterwards.</summary>
    Info,

    /// <summary>Something went wrong and was handled; the game went on.</summary>
    Error,
}
