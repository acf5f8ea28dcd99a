namespace Flipside.Engine.Logging;

/// <summary>How serious a log line is, lowest first: a sink or a log set to a level takes it and those above.</summary>
public enum LogLevel
{
    /// <summary>Developer chatter (the game's per-event and per-frame lines); the program keeps it only when asked.</summary>
    Debug,

    /// <summary>A plain line: what happened, for reading afterwards.</summary>
    Info,

    /// <summary>Something is not as it should be, though nothing failed; the player may want to know.</summary>
    Warning,

    /// <summary>Something went wrong and was handled; the game went on.</summary>
    Error,
}
