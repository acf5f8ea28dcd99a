using System.Text.RegularExpressions;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Game.Run;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests;

/// <summary>The program's first run on a fresh data folder teaches; a player past the lessons sees none; the run replays the same.</summary>
public partial class FirstRunLessonTests
{
    [GeneratedRegex(@"Replay: saved .*best\.replay \((\d+) frames, distance (\d+)\)")]
    private static partial Regex SavedBest();

    private static (string Log, string Data) FirstRun(TempDir dir, string name, int lessons)
    {
        string data = dir.File(name);
        Directory.CreateDirectory(data);
        using (var store = KeyValueStore.Open(Path.Combine(data, "save.db"), new Log()))
            if (lessons != 0) store.SetInt(SaveKeys.Lessons, lessons);
        // Seed 5's first obstacle comes at about 2.4 s: the flip comes while its lesson shows.
        File.WriteAllText(dir.File(name + ".txt"), "3.0 Space\n");
        var r = BuiltProgram.Run(["--headless", "--frames", "3000", "--scene", "run", "--seed", "5", "--data-dir", data, "--script", dir.File(name + ".txt")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.ToString());
        return (Poll.ReadShared(Path.Combine(data, "flipside.log")), data);
    }

    [Fact]
    public void A_first_run_shows_the_lesson_learns_from_the_key_and_replays_to_the_same_distance()
    {
        using var dir = new TempDir();
        var (log, data) = FirstRun(dir, "new", 0);
        Assert.Contains("Lesson: Flip!", log);
        using (var store = KeyValueStore.Open(Path.Combine(data, "save.db"), new Log()))
            Assert.True(Lessons.Times(store.GetInt(SaveKeys.Lessons), Lesson.Flip) >= 1, "the flip was not counted");

        // The run, slow-downs and all, played again by the program.
        var saved = SavedBest().Match(log);
        Assert.True(saved.Success, log);
        var again = BuiltProgram.Run(["--headless", "--replay", Path.Combine(data, "replays", "best.replay"), "--data-dir", dir.File("watch")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains($"distance {saved.Groups[2].Value}, frames {saved.Groups[1].Value}", again.Stdout);

        // A player past the lessons sees none.
        var (learnt, _) = FirstRun(dir, "learnt", Lessons.AllLearntValue);
        Assert.DoesNotContain("Lesson:", learnt);
    }
}
