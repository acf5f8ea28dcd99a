using System.Text.RegularExpressions;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Support;

/// <summary>One game's window, raised and focused before each thing done to it (the windows overlap).</summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>The password of every account the window tests make.</summary>
    public const string Password = "window-secret";

    private readonly RunningProgram _program;
    private readonly string _log;
    private readonly string _window;

    public GameWindow(string data, params string[] args) : this(data, SceneNames.Menu, (IEnumerable<string>)args) { }

    private GameWindow(string data, string scene, IEnumerable<string> args)
    {
        _log = Path.Combine(data, "flipside.log");
        _program = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", scene, "--mute" }.Concat(args));
        string window = "";
        Assert.True(Poll.Until(() => _program.HasExited || (window = Xdo.Run("search", "--pid", _program.Id.ToString()).Stdout.Split('\n')[0].Trim()) != ""),
            "no window\n" + _program.Output);
        if (_program.HasExited)
            Assert.Fail($"the game ended at once with {_program.WaitForExit(TimeSpan.FromSeconds(5))}\n{_program.Output}\n{Log}");
        _window = window;
    }

    /// <summary>The game opened in <paramref name="scene"/> rather than the menu.</summary>
    public static GameWindow InScene(string data, string scene, params string[] args) => new(data, scene, args);

    public bool HasExited => _program.HasExited;

    public string Log => Poll.ReadShared(_log);

    public void WaitFor(string line, int after = 0) =>
        Assert.True(Poll.Until(() => Log.IndexOf(line, after, StringComparison.Ordinal) >= 0 || _program.HasExited),
            $"never logged '{line}'\n{Log}\n{_program.Output}");

    public void WaitFor(Regex pattern) =>
        Assert.True(Poll.Until(() => pattern.IsMatch(Log) || _program.HasExited), $"never logged {pattern}\n{Log}");

    private void Front()
    {
        Xdo.Run("windowraise", _window);
        Xdo.Run("windowfocus", "--sync", _window);
    }

    public void Key(string key)
    {
        Front();
        Xdo.Run("keydown", key);
        Thread.Sleep(100); // held across a few frames, as a hand would
        Xdo.Run("keyup", key);
    }

    public void Type(string text)
    {
        Front();
        Xdo.Run("type", "--delay", "40", text);
    }

    public void Click(float x, float y)
    {
        Front();
        Xdo.Run("mousemove", "--window", _window, ((int)x).ToString(), ((int)y).ToString());
        Xdo.Run("mousedown", "1");
        Thread.Sleep(100);
        Xdo.Run("mouseup", "1");
    }

    /// <summary>
    /// Presses <paramref name="key"/> until <paramref name="line"/> is logged after <paramref name="after"/>:
    /// a press made while a scene is still loading, or before a dialog is drawn, is lost.
    /// </summary>
    public void PressUntil(string key, string line, int after, int tries = 5)
    {
        for (int i = 0; i < tries; i++)
        {
            Key(key);
            if (Poll.Until(() => Log.IndexOf(line, after, StringComparison.Ordinal) >= 0 || _program.HasExited, TimeSpan.FromSeconds(3))) return;
        }
        WaitFor(line, after);
    }

    /// <summary>Fills the login dialog the game opened and creates the account.</summary>
    public void CreateAccount(string name, int after = 0)
    {
        WaitFor("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False", after);
        Thread.Sleep(300); // the dialog is drawn
        Type(name);
        Key("Tab");
        Type(Password);
        // The dialog's box is 600 × 430, centred; its Create account button.
        Click(340 + 215 + 100, 145 + 330 + 32);
        WaitFor("Tallyrock.LogOnPlayFab => Success!", after);
        WaitFor($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {name})", after);
    }

    /// <summary>The Friends control (F), then a name or code typed in its field and Enter.</summary>
    public void AskFriend(string typed)
    {
        OpenFriends();
        Type(typed);
        Key("Return");
    }

    /// <summary>The Friends control (F); returns once the panel shows what the server holds.</summary>
    public void OpenFriends()
    {
        int at = Log.Length;
        Key("f");
        WaitFor(new Regex(@"Friends: \d+ asking, \d+ asked, \d+ friends"), at);
    }

    public void WaitFor(Regex pattern, int after) =>
        Assert.True(Poll.Until(() => pattern.IsMatch(Log[Math.Min(after, Log.Length)..]) || _program.HasExited), $"never logged {pattern}\n{Log}");

    public void Dispose() => _program.Dispose();
}

internal static class Xdo
{
    public static ProcessResult Run(params string[] args)
    {
        var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
        if (args[0] != "search") Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + r);
        return r;
    }
}
