/*
 * Checks how InputScript.Parse turns script text into timed events. One theory parses single good
 * lines and compares whole events, another plants a bad line among good ones and checks the
 * exception's line number, problem and message. The last test covers sorting, comments and blank
 * lines. The tests share only the GoodLines table, so their order does not matter.
 */
using System.Numerics;
using Flipside.Desktop.Scripting;
using Flipside.Engine.Input;

namespace Flipside.Desktop.Tests.Scripting;

public class InputScriptTests
{
    /// <summary>
    /// Only one space after "type" is a separator. The rest is kept as it stands, so "2 type  two
    /// spaces" gives " two  spaces".
    /// </summary>
    public static TheoryData<string, ScriptEvent> GoodLines => new()
    {
        { "0 Space", new ScriptEvent(0, ScriptEventKind.Key, Key.Space) },
        { "1.25 J", new ScriptEvent(1.25, ScriptEventKind.Key, Key.J) },
        { "2 escape", new ScriptEvent(2, ScriptEventKind.Key, Key.Escape) },
        { "  3\tTab  ", new ScriptEvent(3, ScriptEventKind.Key, Key.Tab) },
        { "0.5 Up", new ScriptEvent(0.5, ScriptEventKind.Key, Key.Up) },
        { "4 F11", new ScriptEvent(4, ScriptEventKind.Key, Key.F11) },
        { "1 click 640 360", new ScriptEvent(1, ScriptEventKind.Click, Point: new Vector2(640, 360)) },
        { "1 click 0 0", new ScriptEvent(1, ScriptEventKind.Click, Point: Vector2.Zero) },
        { "1 click 1279.5 719.5", new ScriptEvent(1, ScriptEventKind.Click, Point: new Vector2(1279.5f, 719.5f)) },
        { "2 type hello world", new ScriptEvent(2, ScriptEventKind.Type, Text: "hello world") },
        { "2 type  two  spaces", new ScriptEvent(2, ScriptEventKind.Type, Text: " two  spaces") },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_a_good_line(string line, ScriptEvent expected)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        // The expected events give no Line, so it is cleared for the whole-value comparison and
        // checked separately below.
        Assert.Equal(expected, e with { Line = 0 });
        Assert.Equal(1, e.Line);
    }

    [Theory]
    [InlineData("Space", "not a time")]
    [InlineData("-1 Space", "not a time")]
    [InlineData("1,5 Space", "not a time")]
    [InlineData("NaN Space", "not a time")]
    [InlineData("1e3 Space", "not a time")]
    [InlineData("1", "must be followed")]
    [InlineData("1 Spacebar", "not a key")]
    [InlineData("1 None", "not a key")]
    [InlineData("1 5", "not a key")]
    [InlineData("1 Space J", "unexpected")]
    [InlineData("1 click", "two numbers")]
    [InlineData("1 click 10", "two numbers")]
    [InlineData("1 click 10 20 30", "two numbers")]
    [InlineData("1 click x 20", "not a point")]
    [InlineData("1 click 1280 10", "not a point")]
    [InlineData("1 click 10 720", "not a point")]
    [InlineData("1 click -1 10", "not a point")]
    [InlineData("1 type", "needs the text")]
    public void Refuses_a_bad_line_naming_its_number(string bad, string problem)
    {
        // The bad line is the fourth because the comment and the blank line count too. The good
        // line after it must not hide the error.
        string text = "# a comment\n\n0.5 Space\n" + bad + "\n2 Enter\n";
        var e = Assert.Throws<ScriptFormatException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Equal(4, e.LineNumber);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("run.txt:4: ", e.Message);
    }

    [Fact]
    public void Sorts_by_time_keeping_file_order_for_equal_times_and_skips_comments()
    {
        var s = InputScript.Parse("# start\r\n2 B\r\n1 A\r\n   # indented comment\r\n2 C\r\n\r\n0 type x\r\n");
        Assert.Equal(new[] { (0.0, 7), (1.0, 3), (2.0, 2), (2.0, 5) }, s.Events.Select(e => (e.Time, e.Line)));
        // The type event at time 0 carries no key, hence Key.None first.
        Assert.Equal(new[] { Key.None, Key.A, Key.B, Key.C }, s.Events.Select(e => e.Key));
    }
}
