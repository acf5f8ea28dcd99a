namespace Flipside.Desktop.Tests;

/// <summary>The plain start's own reading of the command line against the full parser's.</summary>
public class QuickOptionsTests
{
    private static readonly Func<string, string?> Environment = name => name switch
    {
        "HOME" => "/home/player",
        "XDG_DATA_HOME" => "/data",
        ProgramCommand.LogSetting => "debug",
        _ => null,
    };

    /// <summary>Command lines a player or a script starts the game with: each read without the full parser.</summary>
    public static TheoryData<string> Plain => new()
    {
        "",
        "--mute",
        "--frames 1 --mute --data-dir /tmp/x",
        "--data-dir rel/dir --scene run --seed 18446744073709551615 --windowed",
        "--fullscreen --backend https://example.org:5080/ --verbose",
        "--screenshot shots/a.png --frames 30 --scene menu --mute",
        "--script s.txt --frames 300 --seed +5",
        "--headless --frames 300 --dt 0.02 --scene menu",
    };

    /// <summary>Command lines left to the full parser: help, other options and forms, and everything it refuses.</summary>
    public static TheoryData<string> Others => new()
    {
        "--help",
        "--version",
        "--host",
        "--host 5080",
        "--replay r.replay",
        "--write-icon i.png",
        "--frames=3",
        "--mute true",
        "--mute --mute",
        "--frames 1 --frames 2",
        "--data-dir",
        "--data-dir --mute",
        "@args.rsp",
        "--windowed --fullscreen",
        "--headless --screenshot a.png --frames 3",
        "--headless",
        "--screenshot a.png",
        "--frames 0",
        "--frames x",
        "--frames 99999999999",
        "--seed -1",
        "--dt 0.1",
        "--headless --frames 3 --dt 0",
        "--headless --frames 3 --dt NaN",
        "--backend ftp://example.org/",
        "--backend example.org",
        "run",
        "--Mute",
    };

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [MemberData(nameof(Plain))]
    public void A_plain_start_is_read_without_the_full_parser_and_to_the_same_options(string line)
    {
        var args = Split(line);
        var quick = QuickOptions.Parse(args);
        Assert.NotNull(quick);
        var full = ProgramCommand.ParseFully(args, Environment);
        Assert.NotNull(full);
        // Without --seed each takes its own from the clock.
        var mine = quick.ToOptions(Environment);
        if (!args.Contains("--seed")) mine = mine with { Seed = full.Seed };
        Assert.Equal(full, mine);
    }

    [Theory]
    [MemberData(nameof(Others))]
    public void Anything_else_is_left_to_the_full_parser(string line) => Assert.Null(QuickOptions.Parse(Split(line)));
}
