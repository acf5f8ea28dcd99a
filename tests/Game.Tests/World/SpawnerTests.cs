/*
 * Tests when spawners spawn, what they make and where, each in a bare engine set up by Rig.
 * Frame-driven spawners (DiamondSpawner, SpawnManager, Clouds) check the time each frame;
 * timer-driven ones (EnemySpawner, RedEnemySpawner) check it only when their timer calls. Both
 * compare game time with nextspawn. The tests step frames of 1/64 s, which floating point holds
 * exactly, so times can be compared without a tolerance.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Game.World;

namespace Flipside.Game.Tests.World;

public class SpawnerTests
{
    /// <summary>
    /// Looked up by reflection in Rig, so these must match the spawners' public field names; a
    /// renamed field would be skipped silently and stay without its template.
    /// </summary>
    private static readonly string[] TemplateFields = ["template1", "template2", "template3", "template4"];

    /// <summary>A spawner of type T in an otherwise empty engine, with templates that make tagged markers.</summary>
    private sealed class Rig<T> where T : Spawner, new()
    {
        /// <summary>
        /// The fixed seed repeats the same choices in each run, which keeps the counts below
        /// stable.
        /// </summary>
        public readonly GameKit Kit = new(seed: 5);
        public readonly T S = null!;
        /// <summary>
        /// Template i tags what it makes "t" plus i, so an object's tag tells which template made
        /// it.
        /// </summary>
        public readonly Template[] Templates = Enumerable.Range(1, 4).Select(i => new Template($"t{i}", o => o.Tag = $"t{i}")).ToArray();

        public Rig(int points, float rate = 2f, Action<T>? wire = null)
        {
            T? s = null;
            Kit.Engine.Build(() =>
            {
                var o = Kit.Engine.CreateObject("spawner");
                s = o.AddComponent<T>();
                s.spawnrate = rate;
                s.spawnPoints = new Transform?[points];
                for (int i = 0; i < points; i++)
                {
                    var p = Kit.Engine.CreateObject($"p{i}", o.Transform);
                    // Point i lies at (10i, i), so a position tells which point was used.
                    p.Transform.Position = new Vector3(10 * i, i, 0);
                    s.spawnPoints[i] = p.Transform;
                }
                foreach (var (name, t) in TemplateFields.Zip(Templates))
                    typeof(T).GetField(name)?.SetValue(s, t);
                // Runs last, so a test can undo part of the standard wiring, such as clearing a
                // template.
                wire?.Invoke(s);
            });
            S = s!;
        }

        /// <summary>
        /// Relies on the templates' tags starting with a small "t", and keeps the scene's order,
        /// which the choice test compares with the log.
        /// </summary>
        public List<GameObject> Made => Kit.Engine.Scene.Objects.Where(o => o.IsAlive && o.Tag.StartsWith('t')).ToList();
        /// <summary>
        /// The logged choices: lines of exactly one digit. A choice of 10 or more would be missed.
        /// </summary>
        public IEnumerable<string> Numbers => Kit.Lines.Where(l => l.Length == 1 && char.IsDigit(l[0]));
    }

    [Fact]
    public void A_frame_driven_spawner_waits_until_game_time_is_strictly_past_nextspawn()
    {
        var rig = new Rig<DiamondSpawner>(2, rate: 0.5f);
        rig.Kit.Frames(1); // game time 1/64: above 0, so the first frame spawns
        Assert.Single(rig.Made);
        // The next time counts from the moment of the spawn: 1/64 + 32/64 = 33/64.
        Assert.Equal(1 / 64f + 0.5f, rig.S.nextspawn);

        // 32 more frames of 1/64 s reach nextspawn exactly: nothing; the next frame spawns.
        rig.Kit.Frames(32);
        Assert.Equal((double)rig.S.nextspawn, rig.Kit.Engine.Time.GameTime);
        Assert.Single(rig.Made);
        rig.Kit.Frames(1);
        Assert.Equal(2, rig.Made.Count);
    }

    [Fact]
    public void Time_scale_zero_stops_every_spawner_and_spawning_resumes_with_the_same_nextspawn()
    {
        var frame = new Rig<SpawnManager>(4, rate: 0.25f);
        var timed = new Rig<EnemySpawner>(2, rate: 0.25f);
        foreach (var kit in new[] { frame.Kit, timed.Kit })
        {
            // Lets both spawn first, so the freeze is tested with nextspawn already moved on from
            // zero.
            kit.Run(1);
            kit.Engine.Time.TimeScale = 0;
        }
        int f = frame.Made.Count, t = timed.Made.Count;
        float fNext = frame.S.nextspawn, tNext = timed.S.nextspawn;
        frame.Kit.Frames(200);
        timed.Kit.Frames(200);
        Assert.Equal((f, t, fNext, tNext), (frame.Made.Count, timed.Made.Count, frame.S.nextspawn, timed.S.nextspawn));

        frame.Kit.Engine.Time.TimeScale = 1;
        timed.Kit.Engine.Time.TimeScale = 1;
        frame.Kit.Run(1);
        timed.Kit.Run(1);
        Assert.True(frame.Made.Count > f && timed.Made.Count > t);
    }

    /// <summary>
    /// On even frames a timer-driven spawner thus spawns on every other call: the calls at 33/64
    /// and 97/64 spawn, the one at 65/64 meets nextspawn exactly and does not. The real interval is
    /// 1 s, twice the spawnrate.
    /// </summary>
    [Fact]
    public void A_timer_driven_spawner_spawns_only_on_timer_calls_later_than_nextspawn()
    {
        var rig = new Rig<RedEnemySpawner>(2, rate: 0.5f);
        rig.Kit.Frames(1); // starts at 1/64 s: calls due at 33/64, 65/64, 97/64 …
        rig.Kit.Frames(31);
        Assert.Empty(rig.Made);
        rig.Kit.Frames(1);
        Assert.Single(rig.Made);
        Assert.Equal(65 / 64f, rig.S.nextspawn);

        // The second call comes exactly at nextspawn: nothing, and nextspawn stays.
        rig.Kit.Frames(32);
        Assert.Equal(65 / 64.0, rig.Kit.Engine.Time.GameTime);
        Assert.Single(rig.Made);
        Assert.Equal(65 / 64f, rig.S.nextspawn);
        // Between calls nothing happens either; the third call spawns.
        rig.Kit.Frames(31);
        Assert.Single(rig.Made);
        rig.Kit.Frames(1);
        Assert.Equal(2, rig.Made.Count);
    }

    [Fact]
    public void Choice_k_puts_template_k_plus_1_at_point_k_and_the_choice_goes_to_the_log()
    {
        var four = new Rig<SpawnManager>(4, rate: 0);
        four.Kit.Frames(400); // spawnrate 0: one every frame
        var made = four.Made;
        Assert.Equal(400, made.Count);
        for (int k = 0; k < 4; k++)
            Assert.All(made.Where(o => o.Tag == $"t{k + 1}"), o => Assert.Equal(new Vector3(10 * k, k, 0), o.Position));
        // An even choice gives about 100 of each in 400; the wide range only catches a choice that
        // is clearly skewed.
        Assert.All(Enumerable.Range(1, 4), k => Assert.InRange(made.Count(o => o.Tag == $"t{k}"), 60, 140));
        // Compared in order: an object tagged "t3" must match a logged "2".
        Assert.Equal(made.Select(o => o.Tag[1..]).Select(d => (int.Parse(d) - 1).ToString()), four.Numbers);

        var gems = new Rig<DiamondSpawner>(2, rate: 0);
        gems.Kit.Frames(200);
        // Here the choice picks only the point; the template stays the first.
        Assert.All(gems.Made, o => Assert.Equal("t1", o.Tag));
        Assert.InRange(gems.Made.Count(o => o.Position.X == 10), 70, 130);
        Assert.Equal(gems.Made.Select(o => o.Position.X == 10 ? "1" : "0"), gems.Numbers);

        var clouds = new Rig<Clouds>(1, rate: 0);
        clouds.Kit.Frames(50);
        Assert.All(clouds.Made, o => Assert.Equal(Vector3.Zero, o.Position));
        // Clouds logs "1" although its only point has index 0, so its line is not a point index.
        Assert.Equal(Enumerable.Repeat("1", 50), clouds.Numbers);
    }

    [Fact]
    public void A_missing_template_or_spawn_point_is_an_error_with_nothing_made_and_nextspawn_kept()
    {
        var noTemplate = new Rig<Clouds>(1, rate: 0.5f, wire: s => s.template1 = null);
        var noPoint = new Rig<DiamondSpawner>(1, rate: 0.5f); // choice 1 needs a second point
        noTemplate.Kit.Frames(10);
        noPoint.Kit.Frames(40);
        Assert.Empty(noTemplate.Made);
        Assert.Equal(0f, noTemplate.S.nextspawn);
        // One error per frame despite the 0.5 s rate: nextspawn stays at 0, so each frame tries
        // again.
        Assert.Equal(10, noTemplate.Kit.Errors.Count);
        Assert.All(noTemplate.Kit.Errors, e => Assert.Contains("no template", e));
        // The choice is logged even when it fails, so each logged "1" has its error.
        Assert.Equal(noPoint.Numbers.Count(n => n == "1"), noPoint.Kit.Errors.Count(e => e.Contains("no spawn point 1")));
        Assert.All(noPoint.Made, o => Assert.Equal(Vector3.Zero, o.Position));
        // Assert.All passes on an empty list, so this makes sure that choice 0 did spawn.
        Assert.NotEmpty(noPoint.Made);
    }
}
