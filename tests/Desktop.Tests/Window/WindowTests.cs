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
        var flip = GamePlayScene.FlipRect.Center;
        // Two flips, one by a click and one by a key: a slow frame that takes both at once still makes two.
        File.WriteAllText(dir.File("s.txt"), $"0.1 click {flip.X} {flip.Y}\n0.3 Space\n");
        var r = BuiltProgram.Run(new[] { "--scene", "run", "--mute", "--frames", "300", "--data-dir", dir.File("data"), "--script", dir.File("s.txt") });
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Contains("fliped seedha", log);
        Assert.Contains("fliped ulta", log);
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
        Assert.True((window = game.Window()) != "", "no window of the game\n" + game.Output);
        bool Logged(string line) => Poll.ReadShared(logPath).Contains(line);
        void Key(string key)
        {
            // Held over many frames and let go as long, as a hand would: a slow frame still sees both.
            Xdotool("keydown", key);
            Thread.Sleep(300);
            Xdotool("keyup", key);
            Thread.Sleep(300);
        }

        var c = GamePlayScene.FlipRect.Center;
        Xdotool("mousemove", "--window", window, ((int)c.X).ToString(), ((int)c.Y).ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(300);
        Xdotool("mouseup", "1");
        Assert.True(Poll.Until(() => Logged("fliped seedha")), "the click did not reach the flip control\n" + game.Output);
        Key("space");
        Assert.True(Poll.Until(() => Logged("fliped ulta")), "the space key did not flip\n" + game.Output);

        // Esc pauses the run (the window stays open), and H on the pause panel goes home.
        Key("Escape");
        Key("h");
        Assert.True(Poll.Until(() => Logged("Scene loaded: " + SceneNames.Menu)), "Esc did not pause, or H did not go home\n" + game.Output);
        // The menu's automatic login opens its dialog; Esc is its cancel.
        Assert.True(Poll.Until(() => Logged("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False")), "no automatic login\n" + game.Output);
        Key("Escape");
        Assert.True(Poll.Until(() => Logged("LoginResult is invalid (Cancelled=True")), "Esc did not cancel the login dialog\n" + game.Output);
        // On the bare menu the first Esc only warns; the second quits.
        Key("Escape");
        Key("Escape");
        Assert.True(game.WaitForExit(BuiltProgram.Deadline) == 0, "two presses of Esc on the menu should quit the game cleanly\n" + game.Output);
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
