using Flipside.Desktop.Tests.Support;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests;

/// <summary>The built program, without a window.</summary>
public class ProgramTests
{
    /// <summary>No display at all: headless must not need one.</summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Headless_runs_the_frames_prints_the_summary_and_keeps_its_files_in_the_data_folder()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "300", "--scene", "demo", "--data-dir", data, "--seed", "7" }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // 300 frames of the default 1/300 s.
        Assert.Equal("frames 300, game time 1.00 s", r.Stdout.Trim());
        Assert.True(File.Exists(Path.Combine(data, "save.db")), r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        Assert.Contains("Flipside starting: data folder " + data + ", seed 7, headless", log);
        Assert.Contains("Scene loaded: demo", log);
        Assert.Contains("frames 300, game time 1.00 s", log);
    }

    [Theory]
    [InlineData("embedded")]
    [InlineData("shared")]
    [InlineData("hosting")]
    [InlineData("saved shared")]
    [InlineData("saved shared, --backend wins")]
    public void The_back_end_is_embedded_with_its_data_in_the_data_folder_unless_a_shared_one_is_named(string how)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var args = new List<string> { "--headless", "--frames", "30", "--scene", "demo", "--data-dir", data };
        if (how.StartsWith("saved", StringComparison.Ordinal))
        {
            // As Settings leaves it: the choice in the saved data's text table.
            Directory.CreateDirectory(data);
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "save.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL); CREATE TABLE prefs_text(key TEXT PRIMARY KEY, value TEXT NOT NULL); " +
                              $"INSERT INTO prefs_text VALUES ('{SaveKeys.Server}', 'shared http://127.0.0.1:8/')";
            cmd.ExecuteNonQuery();
        }
        if (how is "shared" or "saved shared, --backend wins") args.AddRange(new[] { "--backend", "http://127.0.0.1:9/" });
        if (how == "hosting") args.AddRange(new[] { "--host", "0" });
        var r = BuiltProgram.Run(args, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        bool shared = how != "embedded" && how != "hosting";
        Assert.Equal(!shared, File.Exists(Path.Combine(data, "flipside-server.db")));
        switch (how)
        {
            case "embedded":
                Assert.Contains("Server: this computer", log);
                Assert.Matches(@"Back end: embedded at http://127\.0\.0\.1:\d+/", log);
                break;
            case "hosting":
                // Every address, on the port it was given (0: a free one), shown as friends type it.
                Assert.Matches(@"Back end: embedded at http://0\.0\.0\.0:\d+/", log);
                Assert.Matches(@"Server: hosting for friends at http://[^/:]+:\d+/", log);
                Assert.DoesNotContain("Server: this computer", log);
                break;
            case "saved shared":
                Assert.Contains("Server: shared at http://127.0.0.1:8/", log);
                break;
            default:
                Assert.Contains("Server: shared at http://127.0.0.1:9/", log);
                Assert.Contains("Back end: the shared server at http://127.0.0.1:9/", log);
                break;
        }
    }

    [Theory]
    [InlineData("--host", "70000")]
    [InlineData("--host=-1", "")]
    public void A_host_port_out_of_range_or_with_a_shared_server_is_refused(string option, string value)
    {
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "1", option, value }, NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--host PORT must be 0 to 65535", r.ToString());
        var both = BuiltProgram.Run(new[] { "--headless", "--frames", "1", "--host", "--backend", "http://127.0.0.1:9/" }, NoDisplay);
        Assert.NotEqual(0, both.ExitCode);
        Assert.Contains("--host and --backend exclude each other", both.ToString());
    }

    [Fact]
    public void An_embedded_back_end_that_cannot_open_its_store_is_logged_and_the_game_runs_on()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // A folder where the database file should be: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(data, "flipside-server.db"));
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "30", "--scene", "demo", "--data-dir", data }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("frames 30, game time 0.10 s", r.Stdout.Trim());
        Assert.Contains("Back end: the embedded server did not start", Poll.ReadShared(Path.Combine(data, "flipside.log")));
    }

    [Fact]
    public void Headless_game_time_follows_dt_with_the_frame_clamp()
    {
        using var dir = new TempDir();
        var a = BuiltProgram.Run(new[] { "--headless", "--frames", "50", "--dt", "0.02", "--scene", "demo", "--data-dir", dir.File("a") }, NoDisplay);
        var b = BuiltProgram.Run(new[] { "--headless", "--frames", "10", "--dt", "0.5", "--scene", "demo", "--data-dir", dir.File("b") }, NoDisplay);
        Assert.Equal("frames 50, game time 1.00 s", a.Stdout.Trim());
        Assert.Equal("frames 10, game time 0.50 s", b.Stdout.Trim()); // each frame clamped to 0.05 s
    }

    [Fact]
    public void A_headless_script_clicks_presses_and_quits_through_the_game()
    {
        using var dir = new TempDir();
        string script = dir.File("run.txt");
        var c = Flipside.Game.Scenes.DemoScene.ToastButtonRect.Center;
        File.WriteAllText(script, $"# click the toast button, press its key, then go back\n0.2 click {c.X} {c.Y}\n0.4 T\n0.6 Escape\n");
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "3000", "--scene", "demo", "--data-dir", dir.File("data"), "--script", script }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Esc at 0.6 s quits the demo: frames stop at the 180th of 1/300 s.
        Assert.Equal("frames 180, game time 0.60 s", r.Stdout.Trim());
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        Assert.Equal(2, log.Split('\n').Count(l => l.EndsWith(Flipside.Game.Scenes.DemoScene.ClickLogLine)));
    }

    [Theory]
    [InlineData("menu", SceneNames.Menu)]
    [InlineData("run", SceneNames.Run)]
    [InlineData("leaderboard", SceneNames.Leaderboard)]
    [InlineData(SceneNames.Run, SceneNames.Run)]
    public void A_scene_is_named_plainly_or_by_its_own_name(string given, string scene)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "3", "--scene", given, "--data-dir", data }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        Assert.Contains($", scene {scene}, ", log);
        Assert.Contains("Scene loaded: " + scene, log);
    }

    [Fact]
    public void A_malformed_script_is_refused_with_its_line_number_before_anything_runs()
    {
        using var dir = new TempDir();
        string script = dir.File("bad.txt");
        File.WriteAllText(script, "0.5 Space\n# fine so far\n1.0 click 100\n2.0 Enter\n");
        string data = dir.File("data");
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "10", "--data-dir", data, "--script", script }, NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(script + ":3:", r.Stderr);
        Assert.Contains("two numbers", r.Stderr);
        Assert.Equal("", r.Stdout);
        Assert.False(Directory.Exists(data), "nothing should be created for a refused script");
    }

    [Theory]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--screenshot x.png", "--screenshot needs --frames")]
    [InlineData("--windowed --fullscreen", "exclude each other")]
    [InlineData("--dt 0.1", "--dt applies only with --headless")]
    [InlineData("--headless --frames 5 --dt 0", "--dt must be a positive")]
    [InlineData("--headless --frames 0", "--frames must be at least 1")]
    [InlineData("--backend ftp://x", "not an http or https URL")]
    [InlineData("--headless --frames 5 --scene nowhere", "No scene named 'nowhere'")]
    [InlineData("--seed -3", "-3")]
    public void Refuses_bad_options_with_a_reason(string args, string reason)
    {
        using var dir = new TempDir();
        var list = args.Split(' ').Append("--data-dir").Append(dir.File("data")).ToArray();
        var r = BuiltProgram.Run(list, NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(reason, r.Stderr + r.Stdout);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = BuiltProgram.Run(new[] { "--help" }, NoDisplay);
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--backend", "--data-dir", "--seed", "--windowed", "--fullscreen", "--screenshot", "--frames", "--headless", "--dt", "--mute", "--scene", "--script" })
            Assert.Contains(o, r.Stdout);
    }
}
