using System.Globalization;
using System.Text;

namespace Flipside.Engine.Logging;

/// <summary>The text form of an entry shared by the file and stderr sinks.</summary>
internal static class LogLine
{
    /// <summary>
    /// "2026-12-23T05:56:29.123Z INFO message", without a line end. Later lines of a
    /// multi-line message (a stack trace) are indented, so every line that starts a new
    /// entry starts with its time.
    /// </summary>
    public static string Format(in LogEntry entry)
    {
        var sb = new StringBuilder(32 + entry.Message.Length);
        sb.Append(entry.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(entry.Level switch { LogLevel.Error => " ERROR ", LogLevel.Warning => " WARN ", _ => " INFO " });
        var lines = entry.Message.ReplaceLineEndings("\n").Split('\n');
        sb.Append(lines[0]);
        for (var i = 1; i < lines.Length; i++) sb.Append("\n  ").Append(lines[i]);
        return sb.ToString();
    }
}
