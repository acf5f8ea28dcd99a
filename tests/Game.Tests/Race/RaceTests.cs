using System.Diagnostics;
using Flipside.Contracts;
using Flipside.Engine.Ui;
using Flipside.Game.Race;
using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.World;

namespace Flipside.Game.Tests.Race;

/// <summary>
/// Racing a best from the leaderboard screen: the run on the raced run's seed, the ghost where
/// that runner was, the flag and its pass; what a failure says; and that the ghost and the
/// flags never change the run.
/// </summary>
public class RaceTests
{
    private const float Dt = 1f / 300;

    /// <summary>A run on <paramref name="seed"/> by a careful player who stops playing after <paramref name="playFor"/> s.</summary>
    private static Replay Record(ulong seed, double playFor)
    {
        var kit = new GameKit();
        GameHost.RunTickets.Offer(new RunTicket("raced", seed, DateTimeOffset.UnixEpoch));
        kit.Engine.StartScene(SceneNames.Run);
        var recorder = RunRecorder.Current!;
        var player = new SkilledPlayer(kit.Engine, kit.Engine.Scene.Parts<GamePlayScene.Parts>(), throughKeys: true);
        double start = kit.Engine.Time.GameTime;
        for (int n = 0; RunRecorder.HitDistance is null; n++)
        {
            if (n > 0 && kit.Engine.Time.GameTime - start < playFor) player.Act();
            kit.Engine.Frame(Dt);
        }
        kit.Frames(30, Dt);
        return recorder.Snapshot();
    }

    private sealed class Racer
    {
        /// <param name="rowRun">The run Ann's row names: the only way to fetch her run then.</param>
        public Racer(Replay raced, bool verifiedOnly = false, bool fetchFails = false, string? rowRun = null)
        {
            Backend = new RecordingBackend { IssueRuns = true, VerifiedOnly = verifiedOnly };
            Backend.Board.Add(new PlayerLeaderboardEntry("fb-ann", "PANN", 0, raced.Header.Distance, RunId: rowRun));
            Backend.Board.Add(new PlayerLeaderboardEntry("me", "PME", 1, 10));
            var reply = new GetPlayerReplayResult("PANN", Convert.ToBase64String(ReplayCodec.Encode(raced)), raced.Header.Distance, false, rowRun ?? "run-ann");
            if (rowRun is not null) Backend.Runs[rowRun] = reply;
            else if (!fetchFails) Backend.PlayerReplay = reply;
            Kit = new GameKit(backend: Backend);
            FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "me", "PME");
            Kit.Engine.StartScene(SceneNames.Leaderboard);
            Kit.Frames(2);
        }

        public RecordingBackend Backend { get; }
        public GameKit Kit { get; }

        public List<LeaderboardEntry> Rows => Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List.List.Transform.Children
            .Select(c => c.GameObject.GetComponent<LeaderboardEntry>()!).ToList();

        public static Button RaceOf(LeaderboardEntry row) =>
            row.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Button>()).Single(b => b?.Text == "Race")!;

        /// <summary>Ann's row's Race, with her name come in; steps in real time until the race's run is built.</summary>
        public GamePlayScene.Parts? RaceAnn()
        {
            var ann = Rows[0];
            ann.SetUserName("Ann");
            Kit.Click(RaceOf(ann));
            Until(() => Kit.Engine.Scene.Built is GamePlayScene.Parts || (!Races.Preparing && Races.Current is null), "the race's run");
            if (Kit.Engine.Scene.Built is not GamePlayScene.Parts run) return null;
            Kit.Frames(1, Dt);
            return run;
        }

        public void Until(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"gave up waiting for {what}\n{string.Join("\n", Kit.Lines)}");
                Kit.Engine.Frame(GameKit.Dt);
                Thread.Sleep(1);
            }
        }
    }

    [Fact]
    public void A_race_plays_on_the_raced_seed_with_the_ghost_where_that_runner_was_and_passing_its_flag_is_said()
    {
        var raced = Record(seed: 31, playFor: 2);
        var racer = new Racer(raced);
        // Friends' rows and the player's own carry Race; on the global board only the player's own.
        Assert.All(racer.Rows, r => Assert.True(r.raceButton!.ActiveSelf));
        var filter = racer.Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List.Filter;
        filter.Value = 1;
        racer.Kit.Frames(2);
        Assert.Equal([false, true], racer.Rows.Select(r => r.raceButton!.ActiveSelf));
        filter.Value = 0;
        racer.Kit.Frames(2);

        var run = racer.RaceAnn()!;
        var kit = racer.Kit;
        Assert.Equal(raced.Header.Seed, RunRecorder.Current!.Header.Seed);
        Assert.Contains(racer.Backend.Requests, r => r is StartRunRequest { Seed: long s } && (ulong)s == raced.Header.Seed);
        Assert.Contains(racer.Backend.Requests, r => r is GetPlayerReplayRequest { PlayFabId: "PANN" });
        Assert.NotNull(run.Ghost);
        Assert.DoesNotContain(Races.NotCountedText, kit.Toasts);

        // Played with the raced run's own input, the racer is the ghost, frame for frame (but
        // for where the physics steps fall in the frames), and the ghost leaves where the raced
        // run ended.
        var ghost = run.Ghost!.Transform;
        var look = run.Ghost.Look!;
        var end = 10 * run.Ghost.Track!.End;
        int together = 0;
        foreach (var f in raced.Frames.Skip(1))
        {
            if (RunRecorder.HitDistance is not null) break;
            foreach (var e in f.Events) kit.Engine.Input.Apply(e);
            if (f.Held) { kit.Engine.Input.EndFrame(); continue; }
            kit.Engine.Frame(f.Seconds);
            float at = run.Manager.scoreamount;
            if (Math.Abs(at - end) > 0.5) Assert.Equal(at < end, look.Enabled);
            if (!look.Enabled) continue;
            Assert.Equal(run.Player.Transform.Position.Y, ghost.Position.Y, 0.2f);
            Assert.Equal(run.Player.GetComponent<Engine.Rendering.SpriteRenderer>()!.FlipY, look.FlipY);
            together++;
        }
        Assert.True(together > 300, $"the ghost ran beside the racer for {together} frames");
        Assert.DoesNotContain(kit.Lines, l => l.StartsWith("Race: passed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_race_restarts_without_an_interstitial()
    {
        var racer = new Racer(Record(seed: 33, playFor: 1));
        var run = racer.RaceAnn()!;
        run.Navigator.restart();
        racer.Kit.Frames(2, Dt);
        Assert.DoesNotContain("Full screen ad not loaded", racer.Kit.Lines);
        Assert.NotNull(Races.Current);
        Assert.NotSame(run, racer.Kit.Engine.Scene.Built);
    }

    [Fact]
    public void Passing_the_flag_logs_it_once_and_the_races_replay_reaches_the_same_end_with_the_ghost_and_flags_and_without()
    {
        var raced = Record(seed: 32, playFor: 1);
        var racer = new Racer(raced);
        var run = racer.RaceAnn()!;
        var kit = racer.Kit;
        var recorder = RunRecorder.Current!;
        // A careful racer goes past the raced run's end.
        var player = new SkilledPlayer(kit.Engine, run, throughKeys: true);
        double start = kit.Engine.Time.GameTime;
        for (int n = 0; RunRecorder.HitDistance is null && kit.Engine.Time.GameTime - start < 40; n++)
        {
            if (kit.Engine.Time.GameTime - start < 25) player.Act();
            kit.Engine.Frame(Dt + (n % 3) * 0.0004f);
        }
        kit.Frames(10, Dt);
        int d = raced.Header.Distance;
        Assert.True(GameManager.score > d, $"the racer reached {GameManager.score}, the flag stands at {d}");
        Assert.Single(kit.Lines, $"Race: passed Ann at {d}");
        // Said large in the middle, and the bar and the end panel say by how much.
        var marks = run.Marks;
        Assert.Equal("You passed Ann!", marks.PassedText!.Text);
        Assert.Equal($"Ann  +{GameManager.score - d}", marks.Bar!.Text);
        if (run.EndPanel.ActiveSelf) Assert.Equal($"You beat Ann by {GameManager.score - d}!", marks.Result!.Text);

        // The race's own replay, played with no race and with the ghost and flags: the same run to the letter.
        var replay = recorder.Snapshot();
        // The library's lines are written off the run, on a worker, whenever the file is out; the
        // social manager's are the services' (a replay posts nothing, and its set-up makes a manager).
        static bool OfTheRun(string l) => !l.StartsWith("Race:", StringComparison.Ordinal) && !l.StartsWith("Replay:", StringComparison.Ordinal)
            && !l.StartsWith("Tallyrock.", StringComparison.Ordinal);
        var live = kit.Lines.SkipWhile(l => !l.StartsWith("Race: racing Ann", StringComparison.Ordinal)).Skip(1).Where(OfTheRun).ToList();
        Assert.NotEmpty(live);
        var race = Races.Current!;
        foreach (bool drawn in new[] { false, true })
        {
            var sink = new Engine.Logging.MemoryLogSink();
            var again = ReplayPlayer.Play(replay, new Engine.Logging.Log(sink), drawn ? () =>
            {
                Races.Install(race);
                FacebookAndPlayFabManager.Instance.KeepFriendsBoard([new PlayerLeaderboardEntry("fb-bo", "PBO", 0, d + 40), new PlayerLeaderboardEntry("fb-cy", "PCY", 1, d / 2)]);
                FacebookAndPlayFabManager.Instance.KeepName("fb-bo", "Bo");
                FacebookAndPlayFabManager.Instance.KeepName("fb-cy", "Cy");
            }
            : null);
            Assert.Equal(replay.Header.Distance, again.Distance);
            Assert.Equal(live, sink.Messages().Where(OfTheRun));
            // Drawn, the replay's racer passes the flag as the live one did.
            Assert.Equal(drawn, sink.Messages().Contains($"Race: passed Ann at {d}"));
        }
    }

    [Theory]
    [InlineData(70, 58, "You beat Ann by 12!")]
    [InlineData(53, 58, "Ann wins by 5")]
    [InlineData(58, 58, "A tie with Ann at 58")]
    public void The_end_panel_says_who_won_the_race_and_a_tie_as_a_tie(int score, int raced, string said) =>
        Assert.Equal(said, RunMarks.ResultText("Ann", score, raced));

    [Theory]
    [InlineData("counted", null)]
    [InlineData("verified only", null)]
    [InlineData("not on the server", "Could not get the run of Ann")]
    [InlineData("another build", "The run of Ann is from another version of the game")]
    [InlineData("damaged", "The run of Ann cannot be raced")]
    [InlineData("the row's run", null)]
    [InlineData("a best of another value", "Could not get the run of Ann")]
    public void A_race_that_cannot_start_leaves_the_player_on_the_board_and_one_on_a_verified_only_board_says_so_first(string kind, string? refusal)
    {
        var raced = Record(seed: 34, playFor: 0.5);
        var racer = new Racer(raced, verifiedOnly: kind == "verified only", fetchFails: kind == "not on the server", rowRun: kind == "the row's run" ? "run-row" : null);
        // An older server's answer for the player: a later upload, not the value the row shows.
        if (kind == "a best of another value")
            racer.Backend.PlayerReplay = racer.Backend.PlayerReplay! with { Distance = raced.Header.Distance + 1 };
        if (kind == "another build")
            racer.Backend.PlayerReplay = racer.Backend.PlayerReplay! with { Replay = Convert.ToBase64String(ReplayCodec.Encode(new Replay(raced.Header with { BuildId = "0123456789abcdef" }, raced.Frames))) };
        if (kind == "damaged")
            racer.Backend.PlayerReplay = racer.Backend.PlayerReplay! with { Replay = Convert.ToBase64String([1, 2, 3]) };
        racer.RaceAnn();
        var kit = racer.Kit;
        if (refusal is not null)
        {
            Assert.IsType<LeaderboardScene.Parts>(kit.Engine.Scene.Built);
            Assert.Contains(refusal, kit.Toasts);
            Assert.Null(Races.Current);
            return;
        }
        Assert.IsType<GamePlayScene.Parts>(kit.Engine.Scene.Built);
        Assert.Equal(kind == "verified only", kit.Toasts.Contains(Races.NotCountedText));
        Assert.Equal(kind == "the row's run", racer.Backend.Requests.Any(r => r is GetRunReplayRequest { RunId: "run-row" }));
    }

    [Fact]
    public void A_run_shows_the_nearest_five_friends_bests_ahead_and_a_passed_one_makes_room()
    {
        var run = new Run.RunKit(loggedIn: true);
        int[] bests = [900, 50, 400, 120, 700, 260, 30];
        FacebookAndPlayFabManager.Instance.KeepFriendsBoard([.. bests.Select((b, i) => new PlayerLeaderboardEntry($"fb{i}", $"PF{i}", i, b)), new PlayerLeaderboardEntry("fb1", "P1", 9, 500)]);
        for (int i = 0; i < bests.Length; i++) FacebookAndPlayFabManager.Instance.KeepName($"fb{i}", $"F{i}");
        var marks = run.Parts.Marks;
        run.Parts.Manager.scoreamount = 40;
        run.Kit.Frames(1);
        // The player's own row (P1, the kit's id) is not a friend's flag.
        Assert.Equal([50, 120, 260, 400, 700], marks.FriendsShown.Select(f => f.Distance));
        Assert.Equal("F1 50", marks.FriendFlags[0].Label.Text);
        run.Parts.Manager.scoreamount = 130;
        run.Kit.Frames(1);
        Assert.Equal([260, 400, 700, 900], marks.FriendsShown.Select(f => f.Distance));
        Assert.Equal("F5 260", marks.FriendFlags[0].Label.Text);
        Assert.False(marks.FriendFlags[4].Pole.Enabled);
        // The nearest stands in view ahead of the runner, the farthest beyond the view.
        Assert.InRange(marks.FriendFlags[0].Pole.Transform.Position.X, Layout.PlayerX, 9);
        Assert.False(marks.FriendFlags[3].Pole.Enabled);

        // Another account's runs show none of them: a logout forgets them.
        FacebookAndPlayFabManager.Instance.LogOutFacebook();
        run.Kit.Frames(1);
        Assert.Empty(marks.FriendsShown);
        Assert.All(marks.FriendFlags, f => Assert.False(f.Pole.Enabled));
    }
}
