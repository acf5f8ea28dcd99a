using System.Globalization;
using System.Numerics;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;

namespace Flipside.Desktop.Scripting;

/// <summary>
/// Timed input read from text, one event a line:
/// <c>SECONDS KEY</c> (a key named as Raylib names it: Space, Enter, Escape, J, Up …),
/// <c>SECONDS click X Y</c> (a point of the 1280×720 canvas),
/// <c>SECONDS type TEXT</c> (the rest of the line). Blank lines and lines starting with '#'
/// are skipped. The whole script is checked before anything runs.
/// </summary>
public sealed class InputScript
{
    private static readonly char[] Blanks = [' ', '\t'];

    private InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    /// <summary>The events in time order; events at the same time keep their order in the file.</summary>
    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Reads a script file.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads script text; throws <see cref="ScriptFormatException"/> at the first bad line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            events.Add(ParseLine(trimmed, source, i + 1));
        }
        // OrderBy is stable: same-time events keep the file's order.
        return new InputScript(events.OrderBy(e => e.Time).ToArray());
    }

    private static ScriptEvent ParseLine(string line, string source, int number)
    {
        ScriptFormatException Bad(string problem) => new(source, number, problem);

        int space = line.IndexOfAny(Blanks);
        string timeText = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].TrimStart();
        if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw Bad($"'{timeText}' is not a time in seconds (a number such as 1.5)");
        if (rest.Length == 0) throw Bad("a time must be followed by a key, 'click X Y' or 'type TEXT'");

        int sp = rest.IndexOfAny(Blanks);
        string word = sp < 0 ? rest : rest[..sp];
        string args = sp < 0 ? "" : rest[(sp + 1)..];

        if (word == "type")
        {
            if (args.Length == 0) throw Bad("'type' needs the text to type");
            return new ScriptEvent(time, ScriptEventKind.Type, Text: args) { Line = number };
        }
        if (word == "click")
        {
            var parts = args.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw Bad("'click' needs two numbers: X Y on the 1280x720 canvas");
            if (!TryCoordinate(parts[0], UiSystem.CanvasWidth, out float x) || !TryCoordinate(parts[1], UiSystem.CanvasHeight, out float y))
                throw Bad($"'click {args.Trim()}' is not a point of the 1280x720 canvas");
            return new ScriptEvent(time, ScriptEventKind.Click, Point: new Vector2(x, y)) { Line = number };
        }
        if (args.Trim().Length > 0) throw Bad($"unexpected '{args.Trim()}' after the key '{word}'");
        if (!TryKey(word, out var key)) throw Bad($"'{word}' is not a key name (Space, Enter, Tab, Escape, J, Up, ...)");
        return new ScriptEvent(time, ScriptEventKind.Key, key) { Line = number };
    }

    private static bool TryCoordinate(string s, float limit, out float v) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && v >= 0 && v < limit;

    /// <summary>A key by its name, in any letter case; numbers and <see cref="Key.None"/> are refused.</summary>
    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
