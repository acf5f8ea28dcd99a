using System.Globalization;

namespace Flipside.Engine.Logging;

/// <summary>The text form of an entry, made once per entry for every sink.</summary>
internal sealed class LogLine
{
    private char[] _buffer = new char[256];

    /// <summary>
    /// "2026-12-23T05:56:29.123Z INFO message", without a line end, into a buffer reused for
    /// the next entry. Later lines of a multi-line message (a stack trace) are indented, so
    /// every line that starts a new entry starts with its time.
    /// </summary>
    public ReadOnlySpan<char> Format(scoped in LogEntry entry)
    {
        var message = entry.Message.AsSpan();
        // Worst case: every character a line break that becomes "\n  ".
        int need = 32 + message.Length * 3;
        if (_buffer.Length < need) _buffer = new char[Math.Max(need, _buffer.Length * 2)];
        var b = _buffer.AsSpan();
        entry.TimeUtc.TryFormat(b, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var level = Name(entry.Level);
        b[n++] = ' ';
        level.CopyTo(b[n..]);
        n += level.Length;
        b[n++] = ' ';
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c is '\r' or '\n')
            {
                if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') i++;
                b[n++] = '\n';
                b[n++] = ' ';
                b[n++] = ' ';
            }
            else b[n++] = c;
        }
        return b[..n];
    }

    /// <summary>The level as it stands in a line.</summary>
    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
