namespace Flipside.Backend.Storage;

/// <summary>A statement of a write failed, so the write's transaction did not commit.</summary>
internal sealed class StatementFailedException : Exception
{
    /// <summary>Wraps the store's error.</summary>
    public StatementFailedException(Exception inner)
        : base("A statement of the write failed; nothing of it was written.", inner)
    {
    }

    /// <summary>For the analyzers: the store's error is always given.</summary>
    public StatementFailedException()
    {
    }

    /// <summary>For the analyzers: the store's error is always given.</summary>
    public StatementFailedException(string message)
        : base(message)
    {
    }

    /// <summary>For the analyzers: the store's error is always given.</summary>
    public StatementFailedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
