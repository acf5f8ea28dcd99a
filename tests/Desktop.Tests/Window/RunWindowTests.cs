using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Desktop.Tests.Window;

/// <summary>A run in the real window, driven by a script; what happened is read back from the log file.</summary>
[Collection(nameof(WindowTests))]
public class RunWindowTests
{
    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "These tests open a real window and need an X display: run them under xvfb-run -a (as .ci/run does).");

    // Flip up and back, knives on the floor 0.5 s or more apart, then nothing: the first hazard on the
    // floor ends the run within seconds. The late presses find their controls under the end-of-run panel.
    private const string Script = """
        # a short run
        0.5 Space
        1.0 J
        1.5 Space
        2.0 J
        2.6 Enter
        {0}
        14.0 Space
        14.5 J
        """;

    private static string[] Play(TempDir dir, string extra, Action<KeyValueStore>? seedStore = null)
    {
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        using (var store = KeyValueStore.Open(Path.Combine(data, "save.db"), new Log()))
        {
            // A player past the first runs' lessons: the run's own rules are what is tested.
            store.SetInt(Flipside.Game.State.SaveKeys.Lessons, Flipside.Game.Run.Lessons.AllLearntValue);
            seedStore?.Invoke(store);
        }
        File.WriteAllText(dir.File("run.txt"), Script.Replace("{0}", extra));
        var r = BuiltProgram.Run(new[]
        {
            "--scene", "GamePlay", "--seed", "4", "--mute", "--data-dir", data, "--script", dir.File("run.txt"),
            "--screenshot", dir.File("end.png"), "--frames", "4800",
        });
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = Poll.ReadShared(Path.Combine(data, "flipside.log")).Split('\n').Select(l => l.Split(' ', 3) is [_, _, var message] ? message.TrimEnd() : l).ToArray();
        Assert.Contains(lines, l => l.StartsWith("Screenshot saved"));
        return lines;
    }

    [Fact]
    public void Flips_and_knives_happen_and_the_first_hit_ends_the_run()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var log = Play(dir, "");
        Assert.Equal(["fliped seedha", "fliped ulta"], log.Where(l => l.StartsWith("fliped")));
        Assert.Equal(3, log.Count(l => l == "COunt ki value:1"));
        // Frozen from the hit on: the ramp never reached its first step, the late presses did nothing.
        Assert.DoesNotContain("speed is 1.2", log);
        Assert.DoesNotContain("plus one", log);
    }

    [Fact]
    public void A_continue_lets_the_same_run_go_on_until_the_next_hit()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var log = Play(dir, "8.0 C", s => s.SetInt("life", 5));
        Assert.Equal(["fliped seedha", "fliped ulta"], log.Where(l => l.StartsWith("fliped")).Take(2));
        Assert.Equal(3, log.Count(l => l == "COunt ki value:1"));
        // The second hit of the run doubles the cost.
        Assert.Contains("plus one", log);
    }
}
