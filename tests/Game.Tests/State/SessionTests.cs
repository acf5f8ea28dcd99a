using System.Reflection;
using System.Runtime.CompilerServices;
using Flipside.Game.Player;
using Flipside.Game.Replays;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.World;
using Flipside.Game.World;

namespace Flipside.Game.Tests.State;

/// <summary>Each engine's game keeps its state to itself: two runs at once in one process never share a value.</summary>
public class SessionTests
{
    /// <summary>What the familiar static names give inside one game, and what its session holds.</summary>
    private sealed record Seen(int Score, int Diamonds, float Speed, int Shield, bool Ended, string Flags, int? Hit, string Recorder);

    private sealed record Played(IReadOnlyList<Seen> Seen, IReadOnlyList<string> Lines);

    private const int Checks = 40;
    private const int FramesPerCheck = 64;

    // Different seeds and different saved choices, so each shared value tells the games apart.
    private static GameKit Kit(ulong seed, int character)
    {
        var kit = new GameKit(seed: seed);
        var flags = GameSession.Of(kit.Engine).Flags;
        flags.player1 = character == 1 ? 1 : 0;
        flags.player3 = character == 3 ? 1 : 0;
        kit.Engine.StartScene(SceneNames.Run);
        kit.Engine.Frame(GameKit.Dt);
        return kit;
    }

    /// <summary>Plays a run with a careful player, noting what the statics read at every check; <paramref name="meet"/> runs between checks.</summary>
    private static Played Play(ulong seed, int character, Action meet)
    {
        var kit = Kit(seed, character);
        var session = GameSession.Of(kit.Engine);
        var bot = new SkilledPlayer(kit.Engine, kit.Engine.Scene.Parts<GamePlayScene.Parts>(), throughKeys: true);
        var seen = new List<Seen>();
        for (int c = 0; c < Checks; c++)
        {
            for (int i = 0; i < FramesPerCheck; i++)
            {
                if (!PlayerController.runended) bot.Act();
                kit.Engine.Frame(GameKit.Dt);
            }
            var statics = new Seen(GameManager.score, RunDiamondLabel.gameplaycoin, Gamespeed.Level, PlayerController.sheildcontroller,
                PlayerController.runended, string.Join(",", Gamecontroller.Snapshot()), RunRecorder.HitDistance, RunRecorder.Current?.Header.Seed.ToString() ?? "");
            var own = session.Run;
            Assert.Equal(statics, new Seen(own.Score, own.Diamonds, own.SpeedLevel, own.Shield, own.Ended, string.Join(",", session.Flags.Snapshot()),
                own.HitDistance, own.Recorder?.Header.Seed.ToString() ?? ""));
            Assert.Same(kit.Engine, GameHost.Engine);
            seen.Add(statics);
            meet();
        }
        return new Played(seen, kit.Lines);
    }

    [Fact]
    public async Task Two_runs_played_at_once_on_two_threads_go_exactly_as_each_played_alone()
    {
        var aloneA = Play(5, 1, () => { });
        var aloneB = Play(6, 3, () => { });
        Assert.NotEqual(aloneA.Lines, aloneB.Lines);

        // In step: both games are mid-frame together over and over.
        using var barrier = new Barrier(2);
        var a = Task.Factory.StartNew(() => Play(5, 1, () => barrier.SignalAndWait()), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Play(6, 3, () => barrier.SignalAndWait()), TaskCreationOptions.LongRunning);
        var (withB, withA) = (await a, await b);

        Assert.Equal(aloneA.Seen, withB.Seen);
        Assert.Equal(aloneB.Seen, withA.Seen);
        Assert.Equal(aloneA.Lines, withB.Lines);
        Assert.Equal(aloneB.Lines, withA.Lines);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_reach_their_own_inside_their_frames()
    {
        var a = Kit(5, 1);
        var b = Kit(6, 3);
        var (sessionA, sessionB) = (GameSession.Of(a.Engine), GameSession.Of(b.Engine));
        var inA = new List<(bool, int)>();
        var inB = new List<(bool, int)>();
        for (int i = 0; i < 200; i++)
        {
            a.Engine.Post(() => inA.Add((ReferenceEquals(GameSession.Current, sessionA), Gamecontroller.player3)));
            b.Engine.Post(() => inB.Add((ReferenceEquals(GameSession.Current, sessionB), Gamecontroller.player3)));
            a.Engine.Frame(GameKit.Dt);
            b.Engine.Frame(GameKit.Dt);
        }
        Assert.Equal(Enumerable.Repeat((true, 0), 200), inA);
        Assert.Equal(Enumerable.Repeat((true, 1), 200), inB);
        Assert.NotEqual(0, sessionA.Run.Score);
        Assert.NotSame(sessionA.Run, sessionB.Run);
        // Outside the frames, the game made last in this flow of control is the one meant.
        Assert.Same(b.Engine, GameHost.Engine);
    }

    /// <summary>Statics that keep what never changes once made.</summary>
    private static readonly (string Type, string Field)[] Kept =
    {
        ("Flipside.Game.Content.GameContent", "_prepared"), // the art and sounds, made once per process
    };

    [Fact]
    public void The_game_keeps_no_settable_static_of_its_own()
    {
        var game = typeof(FlipsideGame).Assembly;
        var settable = game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly && !Kept.Contains((t.FullName!, f.Name)))
                .Select(f => $"{t.FullName}.{f.Name}"))
            .ToList();
        Assert.True(settable.Count == 0, string.Join("\n", settable));
    }
}
