using System.Text.RegularExpressions;
using Flipside.Desktop.Tests.Support;

namespace Flipside.Desktop.Tests.Window;

/// <summary>The real window as a desktop player meets it: focus, a quiet terminal, its place remembered, its icon.</summary>
[Collection(nameof(WindowTests))]
public class WindowMannersTests
{
    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run the tests under xvfb-run -a");

    [Fact]
    public void A_run_with_sound_and_no_sound_card_says_nothing_on_the_terminal()
    {
        RequireDisplay();
        using var dir = new TempDir();
        // Not muted: the sound device is tried, and its library's complaints must stay out of stderr.
        var r = BuiltProgram.Run(new[] { "--scene", "GamePlay", "--seed", "4", "--data-dir", dir.File("data"), "--screenshot", dir.File("x.png"), "--frames", "120" },
            new Dictionary<string, string?> { [ProgramCommand.LogSetting] = null });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        Assert.Equal("", r.Stdout);
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Contains("Screenshot saved", log);
        Assert.DoesNotContain(" DEBUG ", log);
    }

    /// <summary>The spawners write the choice they made, a bare number, each time they make something.</summary>
    private static readonly Regex SpawnLine = new(@" DEBUG \d+$", RegexOptions.Multiline);

    [Fact]
    public void Another_window_in_front_pauses_the_run_which_goes_on_only_when_the_player_resumes()
    {
        RequireDisplay();
        using var wm = new WindowManager();
        using var dir = new TempDir();
        string logPath = dir.File("data/flipside.log");
        string Log() => Poll.ReadShared(logPath);
        int Spawns() => SpawnLine.Count(Log());

        using var game = BuiltProgram.Start(new[] { "--scene", "GamePlay", "--mute", "--seed", "4", "--data-dir", dir.File("data"), "--backend", "http://127.0.0.1:9/" });
        Assert.True(Poll.Until(() => Log().Contains("First frame drawn") || game.HasExited), game.Output);
        string window = "";
        Assert.True(Poll.Until(() => (window = WindowManager.Xdo("search", "--name", "^Flipside$").Stdout.Split('\n')[0].Trim()) != ""), "no window named Flipside");
        Assert.True(Poll.Until(() => wm.ActiveWindow() == window), "the new window did not get the focus");

        // Well before the first hazard can arrive (it takes seconds of game time).
        wm.Activate(wm.Clock);
        Assert.True(Poll.Until(() => Log().Contains("Window lost focus: the run is paused")), Log());
        // Every line written before the pause is in the file before the pause's own line.
        int spawns = Spawns();

        // Coming back is not a resume: time stands still while the panel is up, so nothing spawns
        // (the spawners make something every second or two of game time).
        Thread.Sleep(3000);
        wm.Activate(window);
        Assert.True(Poll.Until(() => Log().Contains("Window: focused")), Log());
        Thread.Sleep(3000);
        Assert.True(Spawns() == spawns, "the run went on while paused\n" + Log());

        // Tab resumes.
        WindowManager.Key("Tab");
        Assert.True(Poll.Until(() => Spawns() > spawns + 2), "the run did not go on after Tab\n" + Log());
    }
}
