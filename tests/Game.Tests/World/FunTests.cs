using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.World;
using Xunit.Abstractions;

namespace Flipside.Game.Tests.World;

/// <summary>Whole runs played by a careful player: the first minute can be survived, diamonds pay.</summary>
public class FunTests(ITestOutputHelper output)
{
    private readonly record struct Outcome(ulong Seed, bool Survived, double GameTime, double RealTime, int Diamonds, int Throws, int Flips);

    private Outcome Play(ulong seed, double reaction, bool chase, double seconds = 60)
    {
        var kit = new GameKit(seed: seed);
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1);
        var bot = new SkilledPlayer(kit.Engine, kit.Engine.Scene.Parts<GamePlayScene.Parts>(), reaction, chase);
        // Frame times wander as a window's do; that also decides how many of the enemy timers' calls spawn.
        var jitter = new Random((int)seed);
        while (kit.Engine.Time.GameTime < seconds && kit.Engine.Time.TimeScale > 0)
        {
            bot.Act();
            kit.Engine.Frame(1f / (100 + jitter.Next(140)));
        }
        var o = new Outcome(seed, kit.Engine.Time.TimeScale > 0, kit.Engine.Time.GameTime, kit.Engine.Time.UnscaledTime, RunDiamondLabel.gameplaycoin, bot.Throws, bot.Flips);
        output.WriteLine($"reaction {reaction:F2} s, chasing {chase}: {o}");
        if (!o.Survived) foreach (var l in bot.Trace.TakeLast(3)) output.WriteLine("    " + l);
        return o;
    }

    [Fact]
    public void A_careful_player_survives_the_first_minute_and_chasing_diamonds_pays()
    {
        var seeds = Enumerable.Range(1, 10).Select(i => (ulong)i).ToArray();
        var chasing = seeds.Select(s => Play(s, 0.2, chase: true)).ToList();
        var steady = seeds.Select(s => Play(s, 0.2, chase: false)).ToList();

        // Hazards come on both sides: a player who never flipped or threw would not last long.
        Assert.All(chasing, o => Assert.True(o.Flips > 5 && o.Throws > 5, o.ToString()));
        Assert.True(chasing.Count(o => o.Survived) >= 6, "too many deaths in the first minute");
        Assert.True(steady.Count(o => o.Survived) >= 6, "too many deaths in the first minute");
        // A minute's diamonds, and going for them brings in more than waiting for them.
        double got = chasing.Where(o => o.Survived).Average(o => o.Diamonds);
        double waited = steady.Where(o => o.Survived).Average(o => o.Diamonds);
        output.WriteLine($"diamonds in a survived minute: {got:F1} chasing, {waited:F1} not; {chasing.Where(o => o.Survived).Average(o => o.RealTime):F1} s of real time");
        Assert.True(got >= 30 && got > waited * 1.1, $"{got:F1} chasing, {waited:F1} not");
    }

    [Fact]
    public void A_skilled_player_lasts_the_whole_ramp_in_nearly_every_seed_and_no_moment_kills_many()
    {
        var runs = Enumerable.Range(1, 50).Select(i => Play((ulong)i, 0.15, chase: true, seconds: 150)).ToList();
        var deaths = runs.Where(o => !o.Survived).Select(o => o.GameTime).Order().ToList();
        output.WriteLine($"survived {runs.Count(o => o.Survived)} of 50; deaths at {string.Join(", ", deaths.Select(d => d.ToString("F2")))}");
        var lived = runs.Where(o => o.Survived).ToList();
        output.WriteLine($"diamonds a minute of play: {lived.Sum(o => o.Diamonds) / lived.Sum(o => o.RealTime) * 60:F1} (real time), {lived.Sum(o => o.Diamonds) / lived.Sum(o => o.GameTime) * 60:F1} (game time)");
        Assert.True(deaths.Count <= 2, $"{deaths.Count} deaths");
        // Deaths at one moment in several seeds would be a trap the spawns set, not bad play.
        for (int i = 1; i < deaths.Count; i++)
            Assert.True(deaths[i] - deaths[i - 1] >= 0.1, $"deaths at {deaths[i - 1]:F2} s and {deaths[i]:F2} s");
    }
}
