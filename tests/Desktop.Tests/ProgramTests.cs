/*
 * Runs the built program as a separate process and judges it from outside: exit code, stdout,
 * stderr, the log and the files it leaves. Nearly every test makes its own temporary folder,
 * starts the program through BuiltProgram.Run and then reads the log with Poll.ReadShared. Exit
 * code 0 means a finished run, 1 a window that could not open and 2 refused arguments. Unless --dt
 * is given, a frame lasts 1/300 s, and the expected frame counts and times rest on that.
 */
using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests;

/// <summary>The built program, without a window.</summary>
public class ProgramTests
{
    /// <summary>No display at all: headless must not need one.</summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>No display, and the log at its default level.</summary>
    private static readonly Dictionary<string, string?> Defaults = new(NoDisplay) { [ProgramCommand.LogSetting] = null };

    [Fact]
    public void Headless_runs_the_frames_prints_the_summary_and_keeps_its_files_in_the_data_folder()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "300", "--scene", "menu", "--data-dir", data, "--seed", "7" }, NoDisplay);
        // Passing r.ToString() as the message puts the process result into the failure report,
        // which a bare comparison of exit codes would not do.
        Assert.True(r.ExitCode == 0, r.ToString());
        // 300 frames of the default 1/300 s.
        Assert.Equal("frames 300, game time 1.00 s", r.Stdout.Trim());
        Assert.True(File.Exists(Path.Combine(data, "save.db")), r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        Assert.Contains("Flipside starting: data folder " + data + ", seed 7, headless", log);
        Assert.Contains("Scene loaded: " + SceneNames.Menu, log);
        // The summary printed on stdout must also reach the log.
        Assert.Contains("frames 300, game time 1.00 s", log);
    }

    /// <summary>
    /// The case name steers both the setup and the expectations: names starting with "saved" write
    /// a save first, and two of the cases add --backend.
    /// </summary>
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
        var args = new List<string> { "--headless", "--frames", "30", "--scene", "menu", "--data-dir", data };
        if (how.StartsWith("saved", StringComparison.Ordinal))
        {
            // As Settings leaves it: the choice in the saved data's text table.
            Directory.CreateDirectory(data);
            // Pooling is off so that closing the connection really releases the file. Connection
            // and command are disposed at the end of this block, before the program opens the same
            // database.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "save.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL); CREATE TABLE prefs_text(key TEXT PRIMARY KEY, value TEXT NOT NULL); " +
                              $"INSERT INTO prefs_text VALUES ('{SaveKeys.Server}', 'shared http://127.0.0.1:8/')";
            cmd.ExecuteNonQuery();
        }
        // In the last case the save names port 8 and the argument port 9, so the port in the log
        // tells which one won.
        if (how is "shared" or "saved shared, --backend wins") args.AddRange(["--backend", "http://127.0.0.1:9/"]);
        if (how == "hosting") args.AddRange(["--host", "0"]);
        var r = BuiltProgram.Run(args, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        bool shared = how != "embedded" && how != "hosting";
        // The server's database is the sign of an embedded back end: it must exist for "embedded"
        // and "hosting", and must be absent when a shared server is used.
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
            // Here no --backend is passed, so port 8 can only have come from the saved choice.
            case "saved shared":
                Assert.Contains("Server: shared at http://127.0.0.1:8/", log);
                break;
            // Covers "shared" and "saved shared, --backend wins", which must end alike.
            default:
                Assert.Contains("Server: shared at http://127.0.0.1:9/", log);
                Assert.Contains("Back end: the shared server at http://127.0.0.1:9/", log);
                break;
        }
    }

    /// <summary>
    /// 65536 is one past the highest port, and 70000 lies well beyond it. The clash with --backend
    /// does not depend on the row and is checked again in each.
    /// </summary>
    [Theory]
    [InlineData("--host", "70000")]
    [InlineData("--host", "65536")]
    public void A_host_port_out_of_range_or_with_a_shared_server_is_refused(string option, string value)
    {
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "1", option, value }, NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--host PORT must be 0 to 65535", r.ToString());
        // --host stands here without a port, so what is refused is the combination and not a
        // number.
        var both = BuiltProgram.Run(["--headless", "--frames", "1", "--host", "--backend", "http://127.0.0.1:9/"], NoDisplay);
        Assert.Equal(2, both.ExitCode);
        Assert.Contains("--host and --backend exclude each other", both.ToString());
    }

    /// <summary>
    /// Failing to start the server must cost only the log line: the exit code stays 0 and all 30
    /// frames are played, 30 / 300 = 0.10 s.
    /// </summary>
    [Fact]
    public void An_embedded_back_end_that_cannot_open_its_store_is_logged_and_the_game_runs_on()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // A folder where the database file should be: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(data, "flipside-server.db"));
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "30", "--scene", "menu", "--data-dir", data }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("frames 30, game time 0.10 s", r.Stdout.Trim());
        Assert.Contains("Back end: the embedded server did not start", Poll.ReadShared(Path.Combine(data, "flipside.log")));
    }

    [Fact]
    public void Headless_game_time_follows_dt_with_the_frame_clamp()
    {
        using var dir = new TempDir();
        // 0.02 s is below the clamp, so the time adds up in full: 50 * 0.02 = 1.00 s.
        var a = BuiltProgram.Run(new[] { "--headless", "--frames", "50", "--dt", "0.02", "--scene", "menu", "--data-dir", dir.File("a") }, NoDisplay);
        // Without the clamp this would be 10 * 0.5 = 5 s; with it, 10 * 0.05 = 0.50 s.
        var b = BuiltProgram.Run(new[] { "--headless", "--frames", "10", "--dt", "0.5", "--scene", "menu", "--data-dir", dir.File("b") }, NoDisplay);
        Assert.Equal("frames 50, game time 1.00 s", a.Stdout.Trim());
        Assert.Equal("frames 10, game time 0.50 s", b.Stdout.Trim()); // each frame clamped to 0.05 s
    }

    [Fact]
    public void A_headless_script_clicks_presses_and_quits_through_the_game()
    {
        using var dir = new TempDir();
        string script = dir.File("run.txt");
        // The click position comes from the scene's own rectangle, so moving the button does not
        // break the script.
        var flip = GamePlayScene.FlipRect.Center;
        // Flip by a click, pause by Esc, home by H, then Esc twice on the bare menu quits
        // (before the menu's automatic login, a second after it opened).
        File.WriteAllText(script, $"0.1 click {flip.X} {flip.Y}\n0.2 Escape\n0.4 H\n0.6 Escape\n0.8 Escape\n");
        // 3000 frames would last 10 s, so a much lower count in the summary shows that the script
        // ended the run and not the frame limit.
        var r = BuiltProgram.Run(new[] { "--headless", "--frames", "3000", "--scene", "run", "--data-dir", dir.File("data"), "--script", script }, NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The release of the last Esc, a frame after its press at 0.8 s, quits.
        Assert.StartsWith("frames 241, ", r.Stdout.Trim());
        string log = Poll.ReadShared(dir.File("data/flipside.log"));
        // With (?s) the dot also matches line breaks, so the pattern demands the three events in
        // this order across the log's lines: the flip, the return to the menu, the quit.
        Assert.Matches("(?s)fliped seedha.*Scene loaded: " + SceneNames.Menu + ".*Quit requested", log);
    }

    /// <summary>
    /// The first three rows use the short names, the last the scene's full name; each must lead to
    /// the same constant in the log.
    /// </summary>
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
        // The comma on either side makes the whole name match, not just the start of a longer one.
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
        Assert.Equal(2, r.ExitCode);
        // Only the first line of stderr is searched, so the place of the error has to come before
        // anything else printed.
        Assert.Contains(script + ":3:", r.Stderr.Split('\n')[0]);
        Assert.Contains("two numbers", r.Stderr);
        Assert.Equal("", r.Stdout);
        // The data folder did not exist beforehand, so its absence shows that the script was
        // checked before any file was created.
        Assert.False(Directory.Exists(data), "nothing should be created for a refused script");
    }

    /// <summary>
    /// Each row is a command line split at its spaces, so no single argument in it can contain one.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--screenshot x.png", "--screenshot needs --frames")]
    [InlineData("--windowed --fullscreen", "exclude each other")]
    [InlineData("--dt 0.1", "--dt applies only with --headless")]
    [InlineData("--headless --frames 5 --dt 0", "--dt must be a positive")]
    [InlineData("--headless --frames 0", "--frames must be at least 1")]
    [InlineData("--headless --frames many", "--frames 'many' is not a whole number")]
    [InlineData("--backend ftp://x", "not an http or https URL")]
    [InlineData("--headless --frames 5 --scene nowhere", "No scene named 'nowhere'")]
    [InlineData("--seed -3", "--seed '-3' is not a whole number from 0")]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless --frames 5 stray", "Unrecognized command or argument 'stray'")]
    public void Refused_arguments_exit_2_with_the_reason_first_and_the_help_after(string args, string reason)
    {
        using var dir = new TempDir();
        // The data folder goes last, after the arguments under test, and keeps an accepted command
        // line from writing outside the temporary folder.
        var list = args.Split(' ').Append("--data-dir").Append(dir.File("data")).ToArray();
        var r = BuiltProgram.Run(list, NoDisplay);
        // Several rows lack --headless. They must be refused before a window is tried, since
        // without a display that would end with exit code 1.
        Assert.True(r.ExitCode == 2, r.ToString());
        var lines = r.Stderr.Split('\n');
        Assert.Contains(reason, lines[0]);
        Assert.Contains("Usage:", r.Stderr);
        // IndexOf gives -1 when the text is missing, so this demands that the help, with its list
        // of options, is on stderr too.
        Assert.True(r.Stderr.IndexOf("--backend <URL>", StringComparison.Ordinal) > 0, r.ToString());
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// Without --data-dir the two XDG variables decide, each with a flipside folder beneath it: the
    /// save under share, the log under state.
    /// </summary>
    [Fact]
    public void Without_a_data_folder_saved_data_and_the_log_go_to_their_own_folders_and_stderr_stays_quiet()
    {
        using var dir = new TempDir();
        // Built on Defaults and not NoDisplay, because the check for an empty stderr depends on
        // the log level.
        var env = new Dictionary<string, string?>(Defaults) { ["XDG_DATA_HOME"] = dir.File("share"), ["XDG_STATE_HOME"] = dir.File("state") };
        var r = BuiltProgram.Run(["--headless", "--frames", "30", "--scene", "menu", "--backend", "http://127.0.0.1:9/"], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(dir.File("share/flipside/save.db")), r.ToString());
        // The log must not also appear beside the save.
        Assert.False(File.Exists(dir.File("share/flipside/flipside.log")));
        string log = Poll.ReadShared(dir.File("state/flipside/flipside.log"));
        Assert.Contains("Scene loaded: " + SceneNames.Menu, log);
        Assert.Contains("state folder " + dir.File("state/flipside"), log);
        // Plain lines stay in the file; nothing went wrong, so the terminal hears nothing.
        Assert.Equal("", r.Stderr);
    }

    /// <summary>
    /// Three runs with the same arguments differ only in how the log level is set: default,
    /// --verbose, and the environment setting.
    /// </summary>
    [Fact]
    public void Verbose_brings_every_line_back_to_stderr_and_keeps_the_debug_lines()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // Ten seconds of a run: the spawners write their debug lines.
        var args = new[] { "--headless", "--frames", "3000", "--scene", "GamePlay", "--data-dir", data, "--backend", "http://127.0.0.1:9/" };
        var quiet = BuiltProgram.Run(args, Defaults);
        // The runs share one data folder, so this log has to be read before the verbose run writes
        // to the same file.
        string quietLog = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        var loud = BuiltProgram.Run(args.Append("--verbose"), Defaults);
        Assert.True(quiet.ExitCode == 0 && loud.ExitCode == 0, quiet + "\n" + loud);

        Assert.DoesNotContain(" DEBUG ", quietLog);
        // Only INFO is ruled out here, so a warning on stderr would not fail the quiet run.
        Assert.DoesNotContain(" INFO ", quiet.Stderr);
        Assert.Contains(" INFO Scene loaded: GamePlay", loud.Stderr);
        Assert.Contains(" DEBUG ", loud.Stderr);
        var setting = BuiltProgram.Run(args, new Dictionary<string, string?>(NoDisplay) { [ProgramCommand.LogSetting] = "debug" });
        Assert.True(setting.ExitCode == 0, setting.ToString());
        // Here the environment setting differs from --verbose: debug lines stay off the terminal.
        Assert.DoesNotContain(" DEBUG ", setting.Stderr);
        Assert.Contains(" DEBUG ", Poll.ReadShared(Path.Combine(data, "flipside.log")));
    }

    /// <summary>
    /// One row has no DISPLAY at all, the other names a display that nothing answers on; the
    /// message must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(null, "no X display (DISPLAY is not set)")]
    [InlineData(":4095", "cannot connect to the X display :4095")]
    public void Where_no_window_can_open_one_line_says_so_and_the_exit_code_is_1(string? display, string problem)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // WAYLAND_DISPLAY stays cleared by NoDisplay, so the X display is the only one left to
        // try.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display };
        var r = BuiltProgram.Run(new[] { "--frames", "5", "--data-dir", data }, env);
        string line = $"Could not open a window: {problem}; use --headless to run without one";
        Assert.True(r.ExitCode == 1, r.ToString());
        var stderr = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line means that no stack trace or library chatter may reach the terminal.
        Assert.Single(stderr);
        // EndsWith leaves open what the log writes before the level.
        Assert.EndsWith(" ERROR " + line, stderr[0]);
        Assert.Contains(line, Poll.ReadShared(Path.Combine(data, "flipside.log")));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // Help that was asked for goes to stdout with exit code 0, unlike the help after a
        // refusal, which goes to stderr with 2.
        var r = BuiltProgram.Run(["--help"], NoDisplay);
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--backend", "--data-dir", "--seed", "--windowed", "--fullscreen", "--screenshot", "--frames", "--headless", "--dt", "--mute", "--scene", "--script", "--verbose" })
            Assert.Contains(o, r.Stdout);
    }
}
