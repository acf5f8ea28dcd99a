using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;
using Flipside.Game.State;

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

    /// <summary>The menu at launch, whose layout the tests know, and no sound device.</summary>
    private static readonly string[] Menu = { "--scene", "menu", "--mute" };

    [Fact]
    public void A_screenshot_run_writes_a_1280x720_picture_of_the_drawing()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string png = dir.File("shots/out.png");
        var r = BuiltProgram.Run(new[] { "--screenshot", png, "--frames", "30", "--data-dir", dir.File("data") }.Concat(Menu));
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // Backdrop, sprites, panels and text: far more than a few colours.
        Assert.True(img.DistinctColours > 50, $"only {img.DistinctColours} colours");
        // The play button's own colour, right of its label, and something else in the sky.
        var play = MenuScene.PlayRect;
        Assert.Equal(0x3AA85CFFu, img[(int)play.Right - 30, (int)play.Bottom - 20]);
        Assert.NotEqual(0x3AA85CFFu, img[1270, 10]);
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Contains("Screenshot saved to " + png + " (1280x720) after 30 frames", log);
    }

    [Fact]
    public void A_script_clicks_and_presses_keys_in_the_real_window()
    {
        RequireDisplay();
        using var dir = new TempDir();
        var play = MenuScene.PlayRect.Center;
        // Back from the leaderboard by its key, play by a click, flip by a key, then quit.
        File.WriteAllText(dir.File("s.txt"), $"0.1 B\n0.3 click {play.X} {play.Y}\n0.5 Space\n0.7 Escape\n0.9 Escape\n");
        var r = BuiltProgram.Run(new[] { "--scene", "leaderboard", "--mute", "--frames", "3000", "--data-dir", dir.File("data"), "--script", dir.File("s.txt") });
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Matches("(?s)Scene loaded: " + SceneNames.Menu + ".*Scene loaded: " + SceneNames.Run + ".*fliped seedha.*Quit requested", log);
    }

    [Fact]
    public void Xdotool_clicks_and_keys_reach_the_game_and_Esc_is_the_games_back_key()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string logPath = dir.File("data/flipside.log");
        using var game = BuiltProgram.Start(new[] { "--data-dir", dir.File("data"), "--scene", "run", "--mute" });
        Assert.True(Poll.Until(() => Poll.ReadShared(logPath).Contains("First frame drawn") || game.HasExited), game.Output);
        Assert.False(game.HasExited, game.Output);

        string window = "";
        Assert.True(Poll.Until(() => (window = Xdotool("search", "--name", "^Flipside$").Stdout.Split('\n')[0].Trim()) != ""), "no window named Flipside");

        int Flips() => Poll.ReadShared(logPath).Split('\n').Count(l => l.EndsWith("fliped seedha") || l.EndsWith("fliped ulta"));
        var c = GamePlayScene.FlipRect.Center;
        Xdotool("mousemove", "--window", window, ((int)c.X).ToString(), ((int)c.Y).ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(100); // a few frames apart, as a hand would
        Xdotool("mouseup", "1");
        Assert.True(Poll.Until(() => Flips() == 1), "the click did not reach the flip control\n" + game.Output);

        Xdotool("keydown", "space");
        Thread.Sleep(100);
        Xdotool("keyup", "space");
        Assert.True(Poll.Until(() => Flips() == 2), "the space key did not flip\n" + game.Output);

        // The first Esc only warns; a window that closed on it would fail the second.
        for (int i = 0; i < 2; i++)
        {
            Xdotool("keydown", "Escape");
            Thread.Sleep(100);
            Xdotool("keyup", "Escape");
            Thread.Sleep(200);
        }
        Assert.True(game.WaitForExit(BuiltProgram.Deadline) == 0, "two presses of Esc should quit the game cleanly\n" + game.Output);
        string log = Poll.ReadShared(logPath);
        Assert.Contains("Quit requested", log);
        Assert.Contains("Flipside exiting", log);
    }

    private static ProcessResult Xdotool(params string[] args)
    {
        var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
        if (args[0] != "search") Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + r);
        return r;
    }
}
