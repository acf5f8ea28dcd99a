namespace Flipside.Desktop.Scripting;

/// <summary>A script line that cannot be read; the message names the file and line.</summary>
public sealed class ScriptFormatException : Exception
{
    /// <summary>A problem with line <paramref name="line"/> of <paramref name="source"/>.</summary>
    public ScriptFormatException(string source, int line, string problem)
        : base($"{source}:{line}: {problem}")
    {
        Source = source;
        LineNumber = line;
        Problem = problem;
    }

    /// <summary>The file (or other name) the script came from.</summary>
    public new string Source { get; }

    /// <summary>1-based number of the bad line.</summary>
    public int LineNumber { get; }

    /// <summary>What is wrong with the line.</summary>
    public string Problem { get; }
}
