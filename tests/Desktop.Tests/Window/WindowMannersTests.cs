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

    private static readonly Regex DrawnLine = new(@"Window: (\d+) frames drawn$", RegexOptions.Multiline);

    /// <summary>Frames the window has drawn, as its log last counted them.</summary>
    private static long Drawn(string log) => DrawnLine.Matches(log) is { Count: > 0 } m ? long.Parse(m[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// Waits until the window has drawn three seconds' worth of frames more (at its 60 a second):
    /// enough game time for the spawners to make something, had time gone on.
    /// </summary>
    private static void WaitForFrames(Func<string> log)
    {
        long from = Drawn(log());
        Assert.True(Poll.Until(() => Drawn(log()) >= from + 180), "the window drew no frames\n" + log());
    }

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
        Assert.True((window = game.Window()) != "", "no window of the game\n" + game.Output);
        Assert.True(Poll.Until(() => WindowManager.ActiveWindow() == window), "the new window did not get the focus");

        // Well before the first hazard can arrive (it takes seconds of game time).
        WindowManager.Activate(wm.Clock);
        Assert.True(Poll.Until(() => Log().Contains("Window lost focus: the run is paused")), Log());
        // Every line written before the pause is in the file before the pause's own line.
        int spawns = Spawns();

        // Coming back is not a resume: time stands still while the panel is up, so nothing spawns
        // (the spawners make something every second or two of game time).
        WaitForFrames(Log);
        WindowManager.Activate(window);
        Assert.True(Poll.Until(() => Log().Contains("Window: focused")), Log());
        WaitForFrames(Log);
        Assert.True(Spawns() == spawns, "the run went on while paused\n" + Log());

        // Tab resumes.
        WindowManager.Key("Tab");
        Assert.True(Poll.Until(() => Spawns() > spawns + 2), "the run did not go on after Tab\n" + Log());
    }

    [Fact]
    public void A_minimised_run_stands_still_and_is_paused_when_the_window_comes_back()
    {
        RequireDisplay();
        using var wm = new WindowManager();
        using var dir = new TempDir();
        string Log() => Poll.ReadShared(dir.File("data/flipside.log"));
        int Spawns() => SpawnLine.Count(Log());

        using var game = BuiltProgram.Start(new[] { "--scene", "GamePlay", "--mute", "--seed", "4", "--data-dir", dir.File("data"), "--backend", "http://127.0.0.1:9/" });
        Assert.True(Poll.Until(() => Log().Contains("First frame drawn") || game.HasExited), game.Output);
        string window = "";
        Assert.True((window = game.Window()) != "", "no window of the game\n" + game.Output);
        Assert.True(Poll.Until(() => WindowManager.ActiveWindow() == window), "the new window did not get the focus");

        WindowManager.Xdo("windowminimize", "--sync", window);
        Assert.True(Poll.Until(() => Log().Contains("Window: minimised, the game stands still")), Log());
        WindowManager.Activate(window);
        Assert.True(Poll.Until(() => Log().Contains("Window lost focus: the run is paused")), Log());
        int spawns = Spawns();
        WaitForFrames(Log);
        Assert.True(Spawns() == spawns, "the run went on after the window came back\n" + Log());
    }

    /// <summary>
    /// Frames of a start that is only looked at: five seconds, as xdotool must find and read the
    /// window before it closes, and on a loaded machine each of its calls can take a while.
    /// </summary>
    private const int LookedAt = 300;

    /// <summary>The menu for a bounded number of frames at its 60 a second, with no server to wait for.</summary>
    private static RunningProgram Menu(TempDir dir, int frames) =>
        BuiltProgram.Start(new[] { "--mute", "--frames", frames.ToString(), "--data-dir", dir.File("data"), "--backend", "http://127.0.0.1:9/" });

    /// <summary>The window of the <paramref name="start"/>-th start in this data folder, once it has drawn.</summary>
    private static string FindWindow(RunningProgram game, TempDir dir, int start)
    {
        int Drawn() => Poll.ReadShared(dir.File("data/flipside.log")).Split("First frame drawn").Length - 1;
        Assert.True(Poll.Until(() => Drawn() >= start || game.HasExited), game.Output);
        string window = "";
        Assert.True((window = game.Window()) != "", "no window of the game\n" + game.Output);
        return window;
    }

    /// <summary>Position and size as the X server has them: "X,Y WxH".</summary>
    private static string Geometry(string window)
    {
        var r = WindowManager.Xdo("getwindowgeometry", window);
        var lines = r.Stdout.Split('\n');
        string? at = lines.FirstOrDefault(l => l.Contains("Position:"))?.Split(':')[1].Trim().Split(' ')[0];
        string? size = lines.FirstOrDefault(l => l.Contains("Geometry:"))?.Split(':')[1].Trim();
        // A window that is gone has no geometry: say what xdotool said instead.
        return at is null || size is null ? "no geometry: " + r.Stdout + r.Stderr : $"{at} {size}";
    }

    [Fact]
    public void The_window_opens_where_and_as_large_as_it_was_left_and_has_the_games_icon()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string saved = dir.File("data/window.json");

        using (var first = Menu(dir, 600))
        {
            string w = FindWindow(first, dir, 1);
            // The icon, as desktops read it: 64 by 64 pixels.
            Assert.Contains("Icon (64 x 64)", BuiltProgram.RunRaw("xprop", new[] { "-id", w, "_NET_WM_ICON" }, null, BuiltProgram.RepoRoot).Stdout);
            WindowManager.Xdo("windowsize", w, "900", "500");
            WindowManager.Xdo("windowmove", w, "100", "150");
            string seen = "";
            Assert.True(Poll.Until(() => (seen = Geometry(w)) == "100,150 900x500"), seen);
            Assert.True(first.WaitForExit(BuiltProgram.Deadline) == 0, first.Output);
        }
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.True(log.Contains("Window: 900x500 at 100,150 on monitor 0, saved for next time", StringComparison.Ordinal),
            string.Join('\n', log.Split('\n').Where(l => l.Contains("Window", StringComparison.Ordinal) || l.Contains("frame", StringComparison.OrdinalIgnoreCase))));

        using (var second = Menu(dir, LookedAt))
        {
            string w = FindWindow(second, dir, 2);
            Assert.Equal("100,150 900x500", Geometry(w));
            Assert.True(second.WaitForExit(BuiltProgram.Deadline) == 0, second.Output);
        }

        // A monitor that is gone and a place off any screen: the window comes back into sight.
        File.WriteAllText(saved, """{ "x": 5000, "y": -300, "width": 4000, "height": 3000, "fullscreen": false, "monitor": 3 }""");
        using (var third = Menu(dir, LookedAt))
        {
            string w = FindWindow(third, dir, 3);
            // The test display is 1280 x 1024.
            Assert.Equal("0,0 1280x1024", Geometry(w));
            Assert.True(third.WaitForExit(BuiltProgram.Deadline) == 0, third.Output);
        }
        File.WriteAllText(saved, """{ "x": 1200, "y": 1000, "width": 640, "height": 360, "fullscreen": false, "monitor": 0 }""");
        using (var fourth = Menu(dir, LookedAt))
        {
            string w = FindWindow(fourth, dir, 4);
            Assert.Equal("640,664 640x360", Geometry(w));
            Assert.True(fourth.WaitForExit(BuiltProgram.Deadline) == 0, fourth.Output);
        }
    }

    [Fact]
    public async Task Closing_the_window_while_a_friend_plays_on_this_computer_asks_first()
    {
        RequireDisplay();
        // The manager turns Alt+F4 into the close a window's button sends.
        using var wm = new WindowManager();
        using var dir = new TempDir();
        using var host = new GameWindow(dir.File("host"), "--host", "0");
        var hosting = new Regex(@"Server: hosting for friends at (http://[^/]+/)");
        host.WaitFor(hosting);
        var address = new Uri(hosting.Match(host.Log).Groups[1].Value);
        Assert.False(System.Net.IPAddress.Parse(address.Host.Trim('[', ']')) is var ip && System.Net.IPAddress.IsLoopback(ip),
            $"the host offers {address}: this machine has no address but loopback, so no call can come from a friend's computer");
        // A friend's game calls in over the network address, not loopback.
        using (var friend = new HttpClient())
            (await friend.GetAsync(new Uri(address, "health"))).EnsureSuccessStatusCode();
        host.WaitFor("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False");
        Thread.Sleep(300);
        host.Key("Escape"); // the first launch's login dialog

        int before = host.Log.Length;
        host.Key("alt+F4");
        host.WaitFor("Window: close asked", before);
        // Still open a while later, asking: Raylib's close flag held would have closed it at the next frame.
        Assert.False(Poll.Until(() => host.HasExited, TimeSpan.FromSeconds(2)), "the window closed without asking\n" + host.Log);
        Assert.DoesNotContain("Quit requested", host.Log[before..]);

        // Closing again while it asks is the answer.
        host.Key("alt+F4");
        Assert.True(Poll.Until(() => host.HasExited), "the window did not close\n" + host.Log);
        Assert.Contains("Quit requested", host.Log[before..]);
    }

    [Fact]
    public void The_icon_is_written_as_a_png_for_desktop_entries()
    {
        using var dir = new TempDir();
        var r = BuiltProgram.Run(new[] { "--write-icon", dir.File("icons/flipside.png") });
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = PngImage.Load(dir.File("icons/flipside.png"));
        Assert.Equal((64, 64), (png.Width, png.Height));
        Assert.True(png.DistinctColours > 8, $"{png.DistinctColours} colours");
        // Rounded corners: the very corner is clear.
        Assert.Equal(0u, png[0, 0] & 0xFF);
        Assert.Equal("", r.Stdout + r.Stderr);
    }
}
