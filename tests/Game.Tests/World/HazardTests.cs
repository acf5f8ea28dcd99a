/*
 * Checks how hazards, diamonds and clouds behave once placed: the speed tiers set by markers,
 * movement, the tag swap under the shield, removal and the freeze at time scale zero. Each test
 * builds its own RunKit, places objects from the templates in run.Parts, steps frames, then reads
 * components, tags, positions or log lines. PlayerController.sheildcontroller is static and
 * belongs to no single RunKit, so the tests that depend on it set it after building theirs.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Physics;
using Flipside.Game.Player;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;
using Flipside.Game.World;

namespace Flipside.Game.Tests.World;

public class HazardTests
{
    /// <summary>A speed marker with a tag, placed around a point.</summary>
    private static GameObject Marker(RunKit run, string tag, float x, float y)
    {
        // Filled in by the callback, so the method counts on Build having run it before returning.
        GameObject? m = null;
        run.Engine.Build(() =>
        {
            m = run.Engine.CreateObject(tag);
            m.Tag = tag;
            m.Transform.Position = new Vector3(x, y, 0);
            var c = m.AddComponent<BoxCollider2D>();
            c.IsTrigger = true;
            c.Size = new Vector2(0.2f, 0.4f);
        });
        return m!;
    }

    /// <summary>
    /// Enemies carry their speed as a body velocity, negative because they move left, while
    /// obstacles and clouds are checked through a positive Speed.
    /// </summary>
    private static float EnemySpeed(GameObject o) => o.GetComponent<Body2D>()!.Velocity.X;

    /// <summary>
    /// A marker replaces the speed instead of adding to it, so the last one touched decides: an
    /// obstacle goes from 4 to 6 through ob2 even after ob4. Enemies have their own scale, 5.5 at
    /// the start, then 6, 7 and 8 for ob1, ob2 and ob3.
    /// </summary>
    [Fact]
    public void Tiers_are_set_outright_at_each_marker_and_enemies_ignore_ob4()
    {
        var run = new RunKit();
        var p = run.Parts;
        var crate = run.Place(p.Obstacles.template3!, 8, GamePlayScene.FloorLane);
        var cloud = run.Place(p.Clouds.template1!, 8, 3);
        var enemy = run.Place(p.Enemies.template1!, 8, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        Assert.Equal((4f, 4f, -5.5f), (crate.GetComponent<Obstacles>()!.Speed, cloud.GetComponent<CloudMotion>()!.Speed, EnemySpeed(enemy)));

        // ob4 then ob2: the obstacle ends at 6.0; ob4 leaves the enemy as it was.
        foreach (var (tag, x) in new[] { ("ob4", 6f), ("ob2", 4f) })
        {
            // A marker is only 0.4 high, so each tag needs two: one in the floor lane for the
            // crate and the enemy, one at height 3 for the cloud.
            Marker(run, tag, x, GamePlayScene.FloorLane);
            Marker(run, tag, x, 3);
        }
        // Long enough for both markers: even at the starting speed of 4, the way from 8 to 4 takes
        // 1.0 s.
        run.Kit.Run(1.2);
        Assert.Equal(6.0f, crate.GetComponent<Obstacles>()!.Speed);
        Assert.Equal(6.0f, cloud.GetComponent<CloudMotion>()!.Speed);
        Assert.Contains("hittting the speed limit 3", run.Kit.Lines); // ob4 writes ob3's line
        Assert.Contains("hittting the speed limit 2", run.Kit.Lines);
        Assert.Equal(-7.0f, EnemySpeed(enemy));

        // ob3 then ob1: down to ob1's tier again.
        var e2 = run.Place(p.Enemies.template1!, 1, GamePlayScene.FloorLane);
        Marker(run, "ob3", 0, GamePlayScene.FloorLane);
        Marker(run, "ob1", -1.5f, GamePlayScene.FloorLane);
        // At 5.5 the enemy covers about 0.8 in this time, from 1 to about 0.2, where its width
        // already reaches ob3. The next 0.3 s at 8 add 2.4, which takes it past ob1 at -1.5.
        run.Kit.Run(0.15);
        Assert.Equal(-8.0f, EnemySpeed(e2));
        run.Kit.Run(0.3);
        Assert.Equal(-6.0f, EnemySpeed(e2));

        // Something new starts at the lowest tier whatever came before it.
        var fresh = run.Place(p.Obstacles.template1!, 8, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        Assert.Equal(4f, fresh.GetComponent<Obstacles>()!.Speed);
    }

    [Fact]
    public void Obstacles_move_by_their_speed_in_game_time_and_clouds_only_by_the_axis()
    {
        var run = new RunKit();
        var crate = run.Place(run.Parts.Obstacles.template3!, 6, GamePlayScene.FloorLane);
        var cloud = run.Place(run.Parts.Clouds.template1!, 6, 3);
        run.Kit.Frames(1);
        float x0 = crate.Position.X;
        run.Kit.Run(0.5);
        // Speed 4 for 0.5 s is 2 units to the left, compared to three decimals.
        Assert.Equal(x0 - 2f, crate.Position.X, 3);
        // Only the body's velocity is checked here: zero without a key, +4 along X while D is
        // held. Zero does not mean a cloud at rest, as the tier and clean-up tests both need one
        // to travel with no key held.
        Assert.Equal(Vector2.Zero, cloud.GetComponent<Body2D>()!.Velocity);
        run.Engine.Input.SetKey(Key.D, true);
        run.Kit.Frames(3);
        Assert.Equal(new Vector2(4, 0), cloud.GetComponent<Body2D>()!.Velocity);
        run.Engine.Input.SetKey(Key.D, false);
    }

    [Fact]
    public void Hazards_take_their_shield_tags_within_a_frame_and_give_them_back_within_a_frame()
    {
        var run = new RunKit();
        var p = run.Parts;
        // Each entry holds the object, its plain tag and the tag it wears while the shield is up;
        // one of each hazard kind, since each kind has its own shield tag.
        var things = new[]
        {
            (run.Place(p.Enemies.template2!, 6, GamePlayScene.CeilingLane), "Enemy", "invisiblenemy"),
            (run.Place(p.RedEnemies.template1!, 6, GamePlayScene.FloorLane), "enemyred", "invisiblredenemy"),
            (run.Place(p.Obstacles.template4!, 7, GamePlayScene.CeilingLane), "Obstacle", "invisible"),
        };
        PlayerController.sheildcontroller = 1;
        run.Kit.Frames(1);
        Assert.All(things, t => Assert.Equal(t.Item3, t.Item1.Tag));
        PlayerController.sheildcontroller = 0;
        run.Kit.Frames(1);
        Assert.All(things, t => Assert.Equal(t.Item2, t.Item1.Tag));
    }

    /// <summary>
    /// Pairs a tag with whether the zone must destroy its bearer. A new hazard tag, or a new shield
    /// tag for one, belongs here as well.
    /// </summary>
    public static TheoryData<string, bool> CleanUpTags => new()
    {
        { "Enemy", true }, { "Obstacle", true }, { "coin", true }, { "clouds", true }, { "enemyred", true },
        // Shielded hazards too: they would otherwise never be reported again.
        { "invisible", true }, { "invisiblenemy", true }, { "invisiblredenemy", true },
        { "knife", false }, { "sheild", false }, { "Player", false }, { "Untagged", false },
    };

    [Theory]
    [MemberData(nameof(CleanUpTags))]
    public void The_clean_up_zone_destroys_by_tag(string tag, bool destroyed)
    {
        var run = new RunKit();
        GameObject? o = null;
        run.Engine.Build(() =>
        {
            // The object is the same in each case but for its tag, with no hazard component on it,
            // so nothing but the tag can make the difference.
            o = run.Engine.CreateObject("thing");
            o.Tag = tag;
            o.Transform.Position = new Vector3(GamePlayScene.CleanUpX, 2, 0);
            o.AddComponent<BoxCollider2D>().IsTrigger = true;
        });
        run.Kit.Frames(2);
        Assert.Equal(destroyed, !o!.IsAlive);
        // The log line goes with the plain obstacle tag alone; an obstacle tagged "invisible" is
        // destroyed without it.
        Assert.Equal(tag == "Obstacle", run.Kit.Lines.Contains("Hit with obstacle"));
    }

    [Fact]
    public void Whatever_passes_the_player_is_cleaned_up_beyond_the_view()
    {
        var run = new RunKit();
        PlayerController.sheildcontroller = 1; // shielded things pass through the player
        var p = run.Parts;
        var made = new[]
        {
            run.Place(p.Enemies.template1!, 9, GamePlayScene.FloorLane), run.Place(p.RedEnemies.template2!, 9, GamePlayScene.CeilingLane),
            run.Place(p.Obstacles.template1!, 9, GamePlayScene.FloorLane), run.Place(p.Diamonds.template1!, 9, GamePlayScene.CeilingLane),
            run.Place(p.Clouds.template1!, 9, 3),
        };
        // An obstacle at the starting speed of 4 would cover 24 units in this time, from 9 to -15.
        run.Kit.Run(6);
        Assert.All(made, o => Assert.False(o.IsAlive, o.Name));
    }

    [Fact]
    public void A_diamond_inside_an_obstacle_removes_itself()
    {
        var run = new RunKit();
        var crate = run.Place(run.Parts.Obstacles.template1!, 6, GamePlayScene.FloorLane);
        var buried = run.Place(run.Parts.Diamonds.template1!, 6, GamePlayScene.FloorLane);
        // Same X as the crate but in the other lane: it shows that touching the obstacle removes a
        // diamond, not merely being level with it.
        var free = run.Place(run.Parts.Diamonds.template1!, 6, GamePlayScene.CeilingLane);
        run.Kit.Frames(2);
        Assert.False(buried.IsAlive);
        Assert.True(free.IsAlive && crate.IsAlive);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_spawns_or_expires()
    {
        // The saved shield lets the key presses below raise one, and spawning fills the scene, so
        // that there is something to freeze.
        var run = new RunKit(s => s.SetInt(SaveKeys.Shield, 1), spawning: true);
        run.Kit.Run(3);
        run.Kit.Press(Key.S);
        run.Kit.Press(Key.J);
        run.Engine.Time.TimeScale = 0;
        // The "or" belongs to the pattern, so IsAlive applies to each tag listed. The shield tags
        // are needed because hazards change theirs while the shield is up.
        var moving = run.Engine.Scene.Objects.Where(o => o.IsAlive && o.Tag is "Enemy" or "enemyred" or "Obstacle" or "coin" or "clouds" or "knife"
            or "invisible" or "invisiblenemy" or "invisiblredenemy").ToList();
        Assert.Contains(moving, o => o.Tag == "knife");
        // ToList takes the positions now; a lazy query would read them after the frames and
        // compare them with themselves.
        var before = moving.Select(o => o.Position).ToList();
        int objects = run.Engine.Scene.Objects.Count;
        run.Kit.Frames(600);
        Assert.Equal(before, moving.Select(o => o.Position));
        Assert.Equal(objects, run.Engine.Scene.Objects.Count);
        Assert.True(run.Parts.Shield.ActiveSelf && run.Parts.Attack.ActiveSelf);
    }
}
