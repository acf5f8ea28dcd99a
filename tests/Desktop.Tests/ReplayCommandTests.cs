/*
 * Plays a seeded run with the built program, finds the replay file it kept from a line in the log,
 * and plays that file back in a second process. The frames and distance logged by the first run
 * are what the replay must print. Altered copies of the same file and two unsuitable paths then
 * have to be refused.
 */
using Flipside.Desktop.Tests.Support;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests;

/// <summary><c>--replay FILE --headless</c>: a run the game kept, and files it must refuse.</summary>
public class ReplayCommandTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_kept_run_replays_to_its_distance_and_a_damaged_or_foreign_file_exits_1()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var run = BuiltProgram.Run(new[] { "--headless", "--frames", "3000", "--scene", "run", "--data-dir", data, "--seed", "5" }, NoDisplay);
        Assert.True(run.ExitCode == 0, run.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        // Captures the path, the frame count and the distance, in that order; the replay's own
        // line names the distance before the frames.
        var saved = System.Text.RegularExpressions.Regex.Match(log, @"Replay: saved (\S+run-\S+\.replay) \((\d+) frames, distance (\d+)\)");
        Assert.True(saved.Success, log);

        string file = saved.Groups[1].Value;
        var replay = BuiltProgram.Run(new[] { "--replay", file, "--headless" }, NoDisplay);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal($"replay {file}: distance {saved.Groups[3].Value}, frames {saved.Groups[2].Value}", replay.Stdout.Trim());

        byte[] bytes = File.ReadAllBytes(file);
        var cut = dir.File("cut.replay");
        // Dropping the last three bytes leaves the header whole, so the file is recognised as a
        // replay and must be refused as damaged.
        File.WriteAllBytes(cut, bytes[..(bytes.Length - 3)]);
        // The build id stands in the clear after the magic and the version: another build's.
        var foreign = dir.File("foreign.replay");
        var other = (byte[])bytes.Clone();
        other[6] ^= 0x01;
        File.WriteAllBytes(foreign, other);
        // The save exists from the first run but is a database, and none.replay was never created.
        // Each path is paired with a word from its own message, so one general error for all four
        // would fail.
        foreach (var (bad, why) in new[] { (cut, "damaged"), (foreign, "build"), (Path.Combine(data, "save.db"), "not a replay file"), (dir.File("none.replay"), "cannot be played") })
        {
            var r = BuiltProgram.Run(new[] { "--replay", bad, "--headless" }, NoDisplay);
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains(why, r.Stderr);
            Assert.Equal("", r.Stdout.Trim());
        }
    }
}
