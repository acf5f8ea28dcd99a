namespace Flipside.Engine.Logging;

/// <summary>How serious a log line is: plain information, a warning or an error.</summary>
public enum LogLevel
{
    /// <summary>A plain line: what happened, for reading afterwards.</summary>
    Info,

    /// <summary>Something is not as it should be, though nothing failed; the player may want to know.</summary>
    Warning,

    /// <summary>Something went wrong and was handled; the game went on.</summary>
    Error,
}
