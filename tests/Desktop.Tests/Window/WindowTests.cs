using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// The real window on the X display CI gives (run the tests under <c>xvfb-run -a</c>).
/// One at a time: clicks go to whatever window lies under the pointer.
/// </summary>
[Collection(nameof(WindowTests))]
[CollectionDefinition(nameof(WindowTests), DisableParallelization = true)]
public class WindowTests
{
    private static void RequireDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "These tests open a real window and need an X display: run them under xvfb-run -a (as .ci/run does).");
    }

    /// <summary>The demo scene, whose layout the tests know, and no sound device.</summary>
    private static readonly string[] Demo = { "--scene", DemoScene.Name, "--mute" };

    [Fact]
    public void A_screenshot_run_writes_a_1280x720_picture_of_the_drawing()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string png = dir.File("shots/out.png");
        var r = BuiltProgram.Run(new[] { "--screenshot", png, "--frames", "30", "--data-dir", dir.File("data") }.Concat(Demo));
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // Sky, ground, sprites, panels and text: far more than a few colours.
        Assert.True(img.DistinctColours > 50, $"only {img.DistinctColours} colours");
        // The camera's background fills the top right corner; the toast button's colour is at its centre.
        Assert.Equal(0x68A4E2FFu, img[1270, 10]);
        var c = DemoScene.ToastButtonRect.Center;
        Assert.NotEqual(img[1270, 10], img[(int)c.X + 60, (int)c.Y]);
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Contains("Screenshot saved to " + png + " (1280x720) after 30 frames", log);
    }

    [Fact]
    public void A_script_clicks_the_button_in_the_real_window()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var c = DemoScene.ToastButtonRect.Center;
        File.WriteAllText(dir.File("s.txt"), $"0.1 click {c.X} {c.Y}\n0.2 T\n");
        var r = BuiltProgram.Run(new[] { "--screenshot", dir.File("x.png"), "--frames", "40", "--data-dir", dir.File("data"), "--script", dir.File("s.txt") }.Concat(Demo));
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Equal(2, log.Split('\n').Count(l => l.EndsWith(DemoScene.ClickLogLine)));
    }

    [Fact]
    public void Xdotool_clicks_and_keys_reach_the_game_and_Esc_is_the_games_back_key()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string logPath = dir.File("data/flipside.log");
        using var game = BuiltProgram.Start(new[] { "--data-dir", dir.File("data") }.Concat(Demo));
        Assert.True(Poll.Until(() => Poll.ReadShared(logPath).Contains("First frame drawn") || game.HasExited), game.Output);
        Assert.False(game.HasExited, game.Output);

        string window = "";
        Assert.True(Poll.Until(() => (window = Xdotool("search", "--name", "^Flipside$").Stdout.Split('\n')[0].Trim()) != ""), "no window named Flipside");

        int Clicks() => Poll.ReadShared(logPath).Split('\n').Count(l => l.EndsWith(DemoScene.ClickLogLine));
        var c = DemoScene.ToastButtonRect.Center;
        Xdotool("mousemove", "--window", window, ((int)c.X).ToString(), ((int)c.Y).ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(100); // a few frames apart, as a hand would
        Xdotool("mouseup", "1");
        Assert.True(Poll.Until(() => Clicks() == 1), "the click did not reach the button\n" + game.Output);

        Xdotool("keydown", "t");
        Thread.Sleep(100);
        Xdotool("keyup", "t");
        Assert.True(Poll.Until(() => Clicks() == 2), "the T key did not click the button\n" + game.Output);

        Xdotool("keydown", "Escape");
        Thread.Sleep(100);
        Xdotool("keyup", "Escape");
        Assert.True(game.WaitForExit(BuiltProgram.Deadline) == 0, "Esc should quit the demo cleanly\n" + game.Output);
        string log = Poll.ReadShared(logPath);
        Assert.Contains("Demo: back pressed, quitting", log);
        Assert.Contains("Flipside exiting", log);
    }

    private static ProcessResult Xdotool(params string[] args)
    {
        var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
        if (args[0] != "search") Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + r);
        return r;
    }
}
