using System.Globalization;
using Flipside.Desktop.Tests.Support;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Window;

/// <summary>Typing in the real window: presses quicker than frames reach the field.</summary>
[Collection(nameof(WindowTests))]
public class TextFieldWindowTests
{
    // The login dialog's Create account button on the 1280 × 720 canvas.
    private const int CreateX = 340 + 215 + 100, CreateY = 145 + 330 + 32;

    [Fact]
    public void A_burst_of_45_backspaces_each_released_at_once_removes_45_characters()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a real window and needs an X display: run it under xvfb-run -a (as .ci/run does).");
        using var dir = new TempDir();
        string data = dir.File("data");
        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        using var game = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute", "--seed", "3" });
        Assert.True(Poll.Until(() => Log().Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False") || game.HasExited), game.Output);
        string window = game.Window();
        Assert.True(window != "", "no window of the game\n" + game.Output);
        Thread.Sleep(300); // the dialog is drawn

        // The account field has the focus.
        Xdo("type", "--delay", "20", "burstplayer" + new string('x', 45));
        // Each Backspace goes down and up with nothing between, 2 ms after the last: several to a frame.
        // (Presses stamped the same millisecond are one press to the window library, so not 0 ms apart.)
        var burst = new List<string>();
        for (int i = 0; i < 45; i++) burst.AddRange(["keydown", "--delay", "0", "BackSpace", "keyup", "--delay", "0", "BackSpace", "sleep", "0.002"]);
        Xdo([.. burst]);
        Xdo("keydown", "Tab");
        Thread.Sleep(100);
        Xdo("keyup", "Tab");
        Xdo("type", "--delay", "20", "burst-secret");
        Xdo("mousemove", "--window", window, CreateX.ToString(CultureInfo.InvariantCulture), CreateY.ToString(CultureInfo.InvariantCulture));
        Xdo("mousedown", "1");
        Thread.Sleep(100);
        Xdo("mouseup", "1");

        Assert.True(Poll.Until(() => Log().Contains("FacebookAndPlayFabManager.GetFacebookUserName => Success!") || game.HasExited), "no account was made\n" + Log());
        Assert.Contains("FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: burstplayer)", Log());
    }

    [Fact]
    public void Select_all_copy_and_paste_go_through_the_systems_clipboard()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a real window and needs an X display: run it under xvfb-run -a (as .ci/run does).");
        using var dir = new TempDir();
        string data = dir.File("data");
        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        using var game = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute", "--seed", "3" });
        Assert.True(Poll.Until(() => Log().Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False") || game.HasExited), game.Output);
        string window = game.Window();
        Assert.True(window != "", "no window of the game\n" + game.Output);
        Thread.Sleep(300); // the dialog is drawn

        Xdo("type", "--delay", "30", "clipper");
        // All selected and copied, the caret to the end, and pasted there: the text twice.
        Xdo("key", "--delay", "80", "ctrl+a", "ctrl+c", "End", "ctrl+v");
        Xdo("key", "Tab");
        Xdo("type", "--delay", "20", "clip-secret");
        Xdo("mousemove", "--window", window, CreateX.ToString(CultureInfo.InvariantCulture), CreateY.ToString(CultureInfo.InvariantCulture));
        Xdo("mousedown", "1");
        Thread.Sleep(100);
        Xdo("mouseup", "1");

        Assert.True(Poll.Until(() => Log().Contains("FacebookAndPlayFabManager.GetFacebookUserName => Success!") || game.HasExited), "no account was made\n" + Log());
        Assert.Contains("FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: clipperclipper)", Log());
    }

    [Fact]
    public void A_burst_of_clicks_each_released_at_once_is_every_one_taken()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a real window and needs an X display: run it under xvfb-run -a (as .ci/run does).");
        using var dir = new TempDir();
        string data = dir.File("data");
        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        using var game = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute", "--seed", "3" });
        Assert.True(Poll.Until(() => Log().Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False") || game.HasExited), game.Output);
        Assert.Contains("Input: the mouse button is read press by press from the X display", Log());
        string window = game.Window();
        Assert.True(window != "", "no window of the game\n" + game.Output);
        Thread.Sleep(300); // the dialog is drawn

        // The empty dialog's Log in: each click only says what is missing, and is logged.
        const int clicks = 30;
        Xdo("mousemove", "--window", window, LogInX.ToString(CultureInfo.InvariantCulture), LogInY.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        // Down and up with nothing between, 3 ms after the last: several to a frame.
        var burst = new List<string>();
        for (int i = 0; i < clicks; i++) burst.AddRange(["mousedown", "1", "mouseup", "1", "sleep", "0.003"]);
        Xdo([.. burst]);
        static int Clicked(string log) => log.Split('\n').Count(l => l.EndsWith("UI: clicked LogIn", StringComparison.Ordinal));
        Assert.True(Poll.Until(() => Clicked(Log()) >= clicks, TimeSpan.FromSeconds(10)), $"{Clicked(Log())} of {clicks} clicks taken\n" + Log());
        Thread.Sleep(300);
        Assert.Equal(clicks, Clicked(Log()));
    }

    // The login dialog's Log in button.
    private const int LogInX = 340 + 40 + 80, LogInY = 145 + 330 + 32;

    private static void Xdo(params string[] args)
    {
        var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
        Assert.True(r.ExitCode == 0, "xdotool failed: " + r);
    }
}
