using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Flipside.Backend;
using Flipside.Desktop.Tests.Support;
using Flipside.Game.Tests.Replays;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// A replay made to freeze whoever opens it, played with <c>--replay</c> in a real window, and
/// as a friend's best through the leaderboard screen's Watch and Race: the window keeps
/// drawing and Esc leaves; the files the decoder refuses never open one.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed partial class HostileReplayWindowTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly AccountCalls _calls = new();

    public void Dispose()
    {
        _calls.Dispose();
        _dir.Dispose();
    }

    [GeneratedRegex(@"Window: (\d+) frames drawn")]
    private static partial Regex Drawn();

    private static int LastDrawn(GameWindow game) => Drawn().Matches(game.Log) is { Count: > 0 } m ? int.Parse(m[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    // Drawing goes on: 120 more frames within a few seconds of now.
    private static void KeepsDrawing(GameWindow game, string while_)
    {
        int from = LastDrawn(game);
        Assert.True(Poll.Until(() => LastDrawn(game) >= from + 2 * 60, TimeSpan.FromSeconds(20)), $"the window stopped drawing {while_} at frame {from}\n{game.Log}");
    }

    [Fact]
    public async Task A_friends_hostile_best_keeps_the_window_drawing_through_Watch_and_Race_and_Esc_leaves_the_replay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run)");
        await using var server = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir.File("server"), PasswordIterations = 1000 });
        using var viewer = new GameWindow(_dir.File("vic"), "--backend", server.BaseUrl.ToString(), "--verbose");
        viewer.CreateAccount("vic");

        // Mal, whose best is backed by a file of held frames, nearly ten minutes at 1,000 a second.
        using (var http = new HttpClient())
            Assert.True((await http.PostAsJsonAsync(new Uri(server.BaseUrl, "identity/accounts"), new { name = "mal", password = GameWindow.Password })).IsSuccessStatusCode);
        string malToken = await _calls.TokenAsync(server.BaseUrl, "mal"), vicToken = await _calls.TokenAsync(server.BaseUrl, "vic");
        string malId = (await _calls.GraphAsync(server.BaseUrl, "graph/me", malToken)).GetProperty("id").GetString()!;
        string vicId = (await _calls.GraphAsync(server.BaseUrl, "graph/me", vicToken)).GetProperty("id").GetString()!;
        Assert.True(await _calls.PostAsync(server.BaseUrl, $"identity/friends/{Uri.EscapeDataString(vicId)}", malToken));
        Assert.True(await _calls.PostAsync(server.BaseUrl, $"identity/friends/{Uri.EscapeDataString(malId)}", vicToken));
        await _calls.GameAsync(server.BaseUrl, "mal", "Client/UpdateUserTitleDisplayName", new { DisplayName = malId });
        var run = (await _calls.GameAsync(server.BaseUrl, "mal", "Client/StartRun", new { })).GetProperty("RunId").GetString()!;
        await _calls.GameAsync(server.BaseUrl, "mal", "Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = 500 } } });
        await _calls.GameAsync(server.BaseUrl, "mal", "Client/UploadReplay", new { RunId = run, StatisticName = "Default", Replay = Convert.ToBase64String(HostileReplays.HeldNearlyTenMinutes(5)) });

        // The leaderboard screen (friends first): Mal's row on top, Watch at its right.
        int at = viewer.Log.Length;
        viewer.PressUntil("t", "Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends", at);
        viewer.WaitFor("FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: mal)", at);
        // The card at (190, 80), its list at (30, 72), the rows 60 below; a row 812 wide.
        const float rowY = 80 + 72 + 60 + 20 + 22, watchX = 190 + 30 + 812 - 290 + 55, raceX = 190 + 30 + 812 - 410 + 55;
        at = viewer.Log.Length;
        viewer.Click(watchX, rowY);
        viewer.WaitFor("Replay: watching mal, 500 (602999 frames)", at);
        KeepsDrawing(viewer, "while the held frames play");
        viewer.PressUntil("Escape", "Replay: left mal, 500 after ", at);
        KeepsDrawing(viewer, "after the replay was left");

        // Its ghost is made on a worker: the board keeps drawing meanwhile, and the race runs.
        at = viewer.Log.Length;
        viewer.Click(raceX, rowY);
        viewer.WaitFor("Race: fetching the run of mal (500)", at);
        KeepsDrawing(viewer, "while the race is made ready");
        viewer.WaitFor(new Regex("Race: racing mal to |Race: the run of mal cannot be raced"), at);
        KeepsDrawing(viewer, "in the race");
    }

    [Fact]
    public void A_replay_of_held_frames_keeps_the_window_drawing_and_Esc_leaves_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run)");
        string file = _dir.File("held.replay");
        File.WriteAllBytes(file, HostileReplays.HeldNearlyTenMinutes(5));

        // A hundred frames drawn, and the picture taken, while the held frames play.
        string shot = _dir.File("held.png");
        var drawn = BuiltProgram.Run(["--replay", file, "--screenshot", shot, "--frames", "100", "--data-dir", _dir.File("data")]);
        Assert.True(drawn.ExitCode == 0, drawn.ToString());
        Assert.True(File.Exists(shot), drawn.ToString());

        using var program = BuiltProgram.Start(["--replay", file, "--verbose", "--data-dir", _dir.File("data")]);
        string window = program.Window();
        Assert.True(window != "", "no window\n" + program.Output);
        // A press that falls before the first frame is drawn is lost: press until it leaves.
        int? exit = null;
        for (int i = 0; i < 5 && exit is null; i++)
        {
            // Focus fails while the window is not yet mapped; the next try comes after.
            BuiltProgram.RunRaw("xdotool", ["windowfocus", "--sync", window], null, BuiltProgram.RepoRoot);
            Xdo.Run("keydown", "Escape");
            Thread.Sleep(100); // held across a few frames, as a hand would
            Xdo.Run("keyup", "Escape");
            exit = program.WaitForExit(TimeSpan.FromSeconds(3));
        }
        Assert.True(exit == 0, program.Output);
        Assert.Contains("Replay: watching held.replay (602999 frames)", program.Output, StringComparison.Ordinal);
        Assert.Matches(@"Replay: left held\.replay after \d+ of 602999 frames", program.Output);

        foreach (var (name, bytes, reason) in HostileReplays.Refused(5).Take(3))
        {
            string bad = _dir.File("bad.replay");
            File.WriteAllBytes(bad, bytes);
            var refused = BuiltProgram.Run(["--replay", bad, "--data-dir", _dir.File("data")]);
            Assert.True(refused.ExitCode == 1 && refused.Stderr.Contains(reason, StringComparison.Ordinal), $"{name}: {refused}");
        }
    }
}
