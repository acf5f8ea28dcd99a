using System.Text.RegularExpressions;
using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// The social layer in the real program and window: the embedded back end, the login dialog,
/// a run that posts a new best, and the leaderboard screen at the next start.
/// </summary>
[Collection(nameof(WindowTests))]
public class SocialWindowTests
{
    // The login dialog's box is 600 × 430, centred on the 1280 × 720 canvas; its Create account button.
    private const int CreateX = 340 + 215 + 100, CreateY = 145 + 330 + 32;

    /// <summary>Runs only in a build whose runs can end: the hazards come with the world's spawners.</summary>
    private sealed class NeedsHazardsFactAttribute : FactAttribute
    {
        public NeedsHazardsFactAttribute()
        {
            if (typeof(GamePlayScene).Assembly.GetType("Flipside.Game.World.SpawnManager") is null)
                Skip = "this build has no hazards, so no run can end and post a score";
        }
    }

    private const string Player = "window-player";

    private static string[] Common(string data) => new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute", "--seed", "3" };

    /// <summary>Starts the program and logs in through the dialog it asks with, as a player types and clicks.</summary>
    private static RunningProgram StartAndLogIn(string data)
    {
        string logPath = Path.Combine(data, "flipside.log");
        string Log() => Poll.ReadShared(logPath);
        var game = BuiltProgram.Start(Common(data));
        // A second after the menu starts the login is asked for, in the service's dialog.
        Assert.True(Poll.Until(() => Log().Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False") || game.HasExited), game.Output);
        Assert.False(game.HasExited, game.Output);
        string window = "";
        Assert.True((window = game.Window()) != "", "no window of the game\n" + game.Output);
        Thread.Sleep(300); // the dialog is drawn

        // The account field has the focus; Tab goes to the password.
        Xdo.Run("type", "--delay", "40", Player);
        Xdo.Key("Tab");
        Xdo.Run("type", "--delay", "40", "window-secret");
        Xdo.Click(window, CreateX, CreateY);
        Assert.True(Poll.Until(() => Log().Contains("Tallyrock.GetFacebookUserPicture => Success!")), "the login chain did not finish\n" + Log());
        Assert.Contains($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {Player})", Log());
        return game;
    }

    /// <summary>Starts the program again with a script, draws <paramref name="frames"/> frames and returns the last one and this start's log.</summary>
    private static (PngImage Shot, string Log) NextStart(TempDir dir, string data, string script, int frames)
    {
        File.WriteAllText(dir.File("next.txt"), script);
        string shot = dir.File("next.png");
        var r = BuiltProgram.Run(Common(data).Concat(new[] { "--script", dir.File("next.txt"), "--screenshot", shot, "--frames", frames.ToString() }));
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        log = log[log.LastIndexOf("Flipside starting", StringComparison.Ordinal)..];
        // Logged in without the dialog.
        Assert.Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: True", log);
        Assert.DoesNotContain("Social: logged in as user", log);
        return (PngImage.Load(shot), log);
    }

    [Fact]
    public void A_login_in_the_dialog_fills_the_menu_panel_and_holds_at_the_next_start()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        using (StartAndLogIn(data)) { }

        var (img, log) = NextStart(dir, data, "# nothing pressed\n", 180);
        Assert.Contains($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {Player})", log);
        Assert.Contains("Tallyrock.GetFacebookUserPicture => Success!", log);
        // The panel shows the player's own picture, no longer the grey figure of nobody.
        var r = MenuScene.SocialPanelRect;
        Assert.NotEqual(0x464C64FFu, img[(int)r.X + 16, (int)r.Y + 16]);
    }

    [NeedsHazardsFact]
    public void A_run_that_sets_a_new_best_puts_the_player_on_the_leaderboard_screen_with_name_and_score()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        int score;
        using (var game = StartAndLogIn(data))
        {
            // Play, and let the first hazard end the run: any distance beats the empty best.
            Xdo.Key("Return");
            var posted = new Regex(@"Tallyrock\.UpdateStat => Success! \(Statistic 'Default', value (\d+)\)");
            string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
            Assert.True(Poll.Until(() => posted.IsMatch(Log()) || game.HasExited), "no score was posted\n" + Log());
            score = int.Parse(posted.Match(Log()).Groups[1].Value);
            Assert.True(score > 0);
        }

        // The next start: the leaderboard control (T) three seconds in.
        var (img, log) = NextStart(dir, data, "3 T\n", 480);
        Assert.Contains("Scene loaded: " + SceneNames.Leaderboard, log);
        Assert.Contains("Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 1 items found)", log);

        // The one row: a gold rank box, the picture, the name in white and the score in gold.
        Assert.Equal(Rgba(LeaderboardView.Golden), img[236, 228]);
        Assert.True(CountNear(img, 392, 222, 420, 64, 0xFFFFFFFFu) > 40, "no name drawn in the row");
        Assert.True(CountNear(img, 880, 222, 150, 64, Rgba(Game.Scenes.Palette.Gold)) > 20, "no score drawn in the row");
        Assert.True(CountNear(img, 236, 312, 60, 60, Rgba(LeaderboardView.Golden)) == 0, "a second row was drawn");
    }

    [NeedsHazardsFact]
    public void A_run_played_in_the_window_is_verified_onto_a_verified_only_board_and_replays_to_the_same_distance()
    {
        RequireDisplay();
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // The embedded back end's title lists verified entries only.
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(BuiltProgram.DllPath))!);
        string backend = Path.Combine(BuiltProgram.RepoRoot, "src", "Backend", "bin", config, "net10.0", "Flipside.Backend.dll");
        var admin = BuiltProgram.RunRaw("dotnet", new[] { backend, "title", "add", "flipside", "--verified-only", "--db", Path.Combine(data, "flipside-server.db") }, null, BuiltProgram.RepoRoot);
        Assert.True(admin.ExitCode == 0, admin.ToString());

        string Log() => Poll.ReadShared(Path.Combine(data, "flipside.log"));
        var verified = new Regex(@"Replay: verified (\d+) for ([0-9A-F]+)");
        using (var game = StartAndLogIn(data))
        {
            // Play, flip and throw knives until a hazard ends the run.
            Xdo.Key("Return");
            Assert.True(Poll.Until(() => Log().Contains("Scene loaded: " + SceneNames.Run) || game.HasExited), Log());
            for (int i = 0; i < 40 && !Log().Contains("Tallyrock.UpdateStat => Success!"); i++)
                Xdo.Key(i % 3 == 0 ? "space" : "j");
            Assert.True(Poll.Until(() => verified.IsMatch(Log()) || Log().Contains("Replay: rejected") || game.HasExited), "the run's replay was not verified\n" + Log());
            // The player is told once the verifier has decided.
            int told = int.Parse(verified.Match(Log()).Groups[1].Value);
            Assert.True(Poll.Until(() => Log().Contains($"Replay: Your {told} is verified") || game.HasExited), "the player was not told\n" + Log());
        }
        var m = verified.Match(Log());
        Assert.True(m.Success, Log());
        int distance = int.Parse(m.Groups[1].Value);
        Assert.True(distance > 0);

        // The leaderboard screen at the next start: the one row, verified.
        var (img, log) = NextStart(dir, data, "3 T\n", 480);
        Assert.Contains("Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 1 items found)", log);
        Assert.True(CountNear(img, 860, 264, 160, 30, Rgba(Game.Scenes.Palette.Green)) > 10, "no verified mark in the row");

        // The replay the game kept plays headless to the distance the server verified.
        string best = Path.Combine(data, "replays", "best.replay");
        var replay = BuiltProgram.Run(new[] { "--replay", best, "--headless" });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains($"replay {best}: distance {distance}, frames ", replay.Stdout);
    }

    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a real window and needs an X display: run it under xvfb-run -a (as .ci/run does).");

    private static uint Rgba(Engine.Rendering.Rgba c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    private static int CountNear(PngImage img, int x0, int y0, int w, int h, uint colour)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (img[x, y] == colour) n++;
        return n;
    }

    /// <summary>xdotool, as the notes on driving the window describe.</summary>
    private static class Xdo
    {
        public static ProcessResult Run(params string[] args)
        {
            var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
            if (args[0] != "search") Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + r);
            return r;
        }

        public static void Key(string key)
        {
            Run("keydown", key);
            Thread.Sleep(100); // held across a few frames, as a hand would
            Run("keyup", key);
        }

        public static void Click(string window, int x, int y)
        {
            Run("mousemove", "--window", window, x.ToString(), y.ToString());
            Run("mousedown", "1");
            Thread.Sleep(100);
            Run("mouseup", "1");
        }
    }
}
