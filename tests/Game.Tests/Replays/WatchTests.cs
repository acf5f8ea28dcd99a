/*
 * Follows a replay from a click on Watch to the bytes handed to the viewer, and checks what
 * leaderboard rows say about verification. RecordingBackend holds the board and the replays the
 * server would answer with, and records the requests made. The backend, the viewer and the
 * identity are set up before the leaderboard scene starts, and two frames then pass before the
 * rows are read. The last test takes its replay from a live run instead of the server.
 */
using Flipside.Contracts;
using Flipside.Engine.Ui;
using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Replays;

/// <summary>Watching: a leaderboard row's best, fetched from the server, and the run on the end-of-run panel.</summary>
public class WatchTests
{
    /// <summary>
    /// Keeps what it is given without decoding it, so the tests can use a few arbitrary bytes as a
    /// replay file.
    /// </summary>
    private sealed class Viewer : IReplayViewer
    {
        public List<(byte[] File, string Title)> Watched { get; } = new();
        public void Watch(byte[] file, string title) => Watched.Add((file, title));
    }

    /// <summary>
    /// The rejected run is 640 in each case. A row showing 640 itself is marked not verified; a
    /// lower verified best of 500 names the 640 that did not count; a best of 700 has passed it, so
    /// nothing is said.
    /// </summary>
    [Theory]
    [InlineData(640, false, 640, "Not verified: the run was slowed down")]
    [InlineData(500, true, 640, "Your 640 was not verified: the run was slowed down")]
    [InlineData(700, true, 640, null)]
    public void The_players_own_row_says_why_its_best_was_not_verified(int value, bool verified, int rejected, string? shown)
    {
        var backend = new RecordingBackend();
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PME", 0, value, Verified: verified));
        // Another player's row: the verdict is about the player's own run, so this row must stay
        // without a reason.
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PB", 1, 400));
        var kit = new GameKit(backend: backend);
        RunVerdicts.Learnt(rejected, verified: false, "the run was slowed down");
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "me", "PME");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        kit.Frames(2);

        var rows = kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List.List.Transform.Children.Select(c => c.GameObject.GetComponent<LeaderboardEntry>()!).ToList();
        // A hidden label counts as no reason, whatever text it may still hold.
        var reasons = rows.Select(r => r.reasonText!.GameObject.ActiveSelf ? r.reasonText.Text : null).ToList();
        Assert.Equal([shown, null], reasons);
    }

    [Fact]
    public void A_row_marks_a_verified_score_and_its_Watch_plays_that_players_best_from_the_server()
    {
        var backend = new RecordingBackend();
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PA", 0, 900, Verified: true));
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PB", 1, 800));
        byte[] file = [7, 7, 7];
        var kit = new GameKit(backend: backend);
        var viewer = new Viewer();
        GameHost.Viewer = viewer;
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "me", "PME");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        kit.Frames(2);

        var rows = kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List.List.Transform.Children.Select(c => c.GameObject.GetComponent<LeaderboardEntry>()!).ToList();
        Assert.Equal(["PA", "PB"], rows.Select(r => r.PlayFabId));
        Assert.Equal([true, false], rows.Select(r => r.verifiedMark!.ActiveSelf));

        // No replay on the server: said so, nothing plays.
        var watchB = rows[1].GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()).Single(b => b?.Text == "Watch")!;
        kit.Click(watchB);
        Assert.Empty(viewer.Watched);
        Assert.Contains("No replay of this run", kit.Toasts);

        // Set only after the first click, so that PB's Watch found no replay and PA's now finds
        // one.
        backend.PlayerReplay = new GetPlayerReplayResult("PA", Convert.ToBase64String(file), 900, true);
        var watchA = rows[0].GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()).Single(b => b?.Text == "Watch")!;
        kit.Click(watchA);
        var (watched, title) = Assert.Single(viewer.Watched);
        // The bytes went out as Base64 and must reach the viewer exactly as they were.
        Assert.Equal(file, watched);
        Assert.EndsWith("900", title);
        // The request must name the row's player and the leaderboard's own statistic, or another
        // best could come back.
        Assert.Contains(backend.Requests, r => r is GetPlayerReplayRequest { PlayFabId: "PA", StatisticName: Constants.LeaderboardName });
    }

    [Fact]
    public void A_rows_Watch_fetches_the_run_the_row_names_and_a_row_naming_none_plays_only_a_best_of_its_value()
    {
        var backend = new RecordingBackend();
        // This row names its run, so Watch can ask for exactly that one; PB's row names none and
        // has to ask by player.
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PA", 0, 86, RunId: "run-86"));
        backend.Board.Add(new PlayerLeaderboardEntry(null, "PB", 1, 70));
        backend.Runs["run-86"] = new GetPlayerReplayResult("PA", Convert.ToBase64String([8, 6]), 86, false, "run-86");
        // What an older server answers for a player: its latest upload, whatever the row shows.
        backend.PlayerReplay = new GetPlayerReplayResult("PB", Convert.ToBase64String([5, 4]), 54, false);
        var kit = new GameKit(backend: backend);
        var viewer = new Viewer();
        GameHost.Viewer = viewer;
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "me", "PME");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        kit.Frames(2);
        var rows = kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List.List.Transform.Children.Select(c => c.GameObject.GetComponent<LeaderboardEntry>()!).ToList();
        Button WatchOf(LeaderboardEntry row) => row.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()).Single(b => b?.Text == "Watch")!;

        kit.Click(WatchOf(rows[0]));
        var (watched, title) = Assert.Single(viewer.Watched);
        Assert.Equal([8, 6], watched);
        Assert.EndsWith("86", title);
        Assert.Contains(backend.Requests, r => r is GetRunReplayRequest { RunId: "run-86" });
        // Asking by player as well would bring in the 54 below, which is not the run this row
        // shows.
        Assert.DoesNotContain(backend.Requests, r => r is GetPlayerReplayRequest { PlayFabId: "PA" });

        // The 54 does not play for a row of 70; the same best of 70 does.
        kit.Click(WatchOf(rows[1]));
        // Still the one entry from the first row: the reply's distance of 54 does not match the
        // row's 70, so it was turned away with a toast.
        Assert.Single(viewer.Watched);
        Assert.Contains("No replay of this run", kit.Toasts);
        // Only the bytes and the distance change. With 70 equal to the row's value, the same
        // request now plays.
        backend.PlayerReplay = backend.PlayerReplay with { Replay = Convert.ToBase64String([7, 0]), Distance = 70 };
        kit.Click(WatchOf(rows[1]));
        Assert.Equal([7, 0], viewer.Watched[^1].File);
    }

    [Fact]
    public void Watch_replay_on_the_end_of_run_panel_plays_the_run_so_far()
    {
        // The run is played for 30 frames and then ended by a hit, because the Watch control sits
        // on the end-of-run panel.
        var run = new Run.RunKit();
        var viewer = new Viewer();
        GameHost.Viewer = viewer;
        run.Kit.Frames(30);
        run.HitAndStep("Enemy");
        run.Kit.Click(run.Parts.WatchReplay);
        var (file, _) = Assert.Single(viewer.Watched);
        var replay = ReplayCodec.Decode(file);
        // Up to the frame of the click itself.
        Assert.Equal(RunRecorder.Current!.FrameCount, replay.Frames.Count);
        // The header carries the distance fixed at the hit, although the recording goes on through
        // the frames after it.
        Assert.Equal(RunRecorder.HitDistance, replay.Header.Distance);
    }
}
