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

    // A game on a fresh data folder, its login dialog open with the account field focused.
    private static RunningProgram OpenLoginDialog(string data, Func<string> log, out string window)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a real window and needs an X display: run it under xvfb-run -a (as .ci/run does).");
        var game = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute", "--seed", "3" });
        try
        {
            Assert.True(Poll.Until(() => log().Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False") || game.HasExited), game.Output);
            window = game.Window();
            Assert.True(window != "", "no window of the game\n" + game.Output);
            // The dialog opens with that line; a frames-drawn line after it says it is on screen.
            int opened = log().Length;
            Assert.True(Poll.Until(() => log()[opened..].Contains(" frames drawn", StringComparison.Ordinal) || game.HasExited), "the window drew nothing\n" + game.Output);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    [Fact]
    public void A_burst_of_45_backspaces_each_released_at_once_removes_45_characters()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        using var game = OpenLoginDialog(data, Log, out string window);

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
        using var dir = new TempDir();
        string data = dir.File("data");
        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        using var game = OpenLoginDialog(data, Log, out string window);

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

    private static void Xdo(params string[] args)
    {
        var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
        Assert.True(r.ExitCode == 0, "xdotool failed: " + r);
    }
}
