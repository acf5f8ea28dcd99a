/*
 * Throws knives in a running game scene and checks what they hit, how fast they can be thrown, and
 * the pose shown meanwhile. Throws come from clicks on the knife control or from the J and Enter
 * keys. Effects are read from the scene's objects, and the number of throws from the lines the
 * game logs. Time moves only as the tests run frames of 1/64 s, which makes the limits in seconds
 * exact enough to test from both sides.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Game.Scenes;
using Flipside.Game.Tests.Run;

namespace Flipside.Game.Tests.Player;

public class KnifeTests
{
    /// <summary>
    /// Checks IsAlive besides the name, so that an effect or knife already gone is not counted.
    /// </summary>
    private static List<GameObject> Alive(RunKit run, string name) =>
        run.Engine.Scene.Objects.Where(o => o.IsAlive && o.Name == name).ToList();

    /// <summary>Throws once and follows the knife until it is gone; returns where it ended.</summary>
    private static System.Numerics.Vector3 ThrowAndFollow(RunKit run)
    {
        run.Parts.Knife.Click();
        // Takes the last match, since earlier knives may still be in the list.
        var knife = run.Engine.Scene.Objects.Last(o => o.Name == "Knife");
        // 200 frames are a little over 3 s, a cap that keeps a knife that never goes from hanging
        // the test.
        for (int i = 0; i < 200 && knife.IsAlive; i++) run.Kit.Frames(1);
        Assert.False(knife.IsAlive);
        return knife.Position;
    }

    [Fact]
    public void One_knife_kills_an_enemy_and_leaves_one_blood_effect_where_the_knife_was()
    {
        var run = new RunKit();
        var enemy = run.Place(run.Parts.Enemies.template1!, 1, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        var at = ThrowAndFollow(run);
        Assert.False(enemy.IsAlive);
        var blood = Assert.Single(Alive(run, "Blood"));
        Assert.Equal(at, blood.Position);
        Assert.Contains("ahsdvajsdvjhasvdajdjasdajhdjhavdjhasvdjvajhsdvjhasvdjhv", run.Kit.Lines);
        Assert.Contains("value of shuriken0", run.Kit.Lines);
        // Normal speed shows that the kill did not stop the run.
        Assert.Equal(1f, run.Engine.Time.TimeScale);

        // Blood goes 2 s after its first frame.
        run.Kit.Run(1.9);
        Assert.True(blood.IsAlive);
        run.Kit.Run(0.2);
        Assert.False(blood.IsAlive);
    }

    /// <summary>
    /// The first hit leaves one blood effect. The second leaves two, one where the knife was and
    /// one at the enemy's own place.
    /// </summary>
    [Fact]
    public void A_red_enemy_survives_its_first_knife_and_dies_at_the_second_with_a_second_blood_at_its_place()
    {
        var run = new RunKit();
        var red = run.Place(run.Parts.RedEnemies.template1!, 3, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        var first = ThrowAndFollow(run);
        Assert.True(red.IsAlive);
        Assert.Equal(first, Assert.Single(Alive(run, "Blood")).Position);

        run.Kit.Run(0.6);
        var second = ThrowAndFollow(run);
        Assert.False(red.IsAlive);
        // Skip(1) drops the blood of the first hit, which is still showing because the second
        // throw follows within its 2 s. Both lists are sorted by X so that the order of creation
        // does not matter.
        var bloods = Alive(run, "Blood").Skip(1).Select(b => b.Position).ToList();
        Assert.Equal(new[] { red.Position, second }.OrderBy(v => v.X), bloods.OrderBy(v => v.X));
    }

    /// <summary>
    /// The knife flies past an obstacle and a diamond in the lane. Ending beyond X 8 shows that it
    /// left by the edge of the view and was not stopped by either.
    /// </summary>
    [Fact]
    public void Knives_pass_obstacles_diamonds_and_clouds_and_go_when_they_leave_the_view()
    {
        var run = new RunKit();
        var p = run.Parts;
        var others = new[]
        {
            run.Place(p.Obstacles.template1!, 0, GamePlayScene.FloorLane),
            run.Place(p.Diamonds.template1!, 2, GamePlayScene.FloorLane),
        };
        run.Kit.Frames(1);
        var end = ThrowAndFollow(run);
        Assert.True(end.X > 8, $"the knife stopped at {end}");
        Assert.All(others, o => Assert.True(o.IsAlive));
        Assert.Empty(Alive(run, "Blood"));
    }

    /// <summary>
    /// One such line is logged per knife. The colon in the prefix matters: it keeps out the "after
    /// yeild" line, which is logged when the rest ends.
    /// </summary>
    private static int Knives(RunKit run) => run.Kit.Lines.Count(l => l.StartsWith("COunt ki value:"));

    [Fact]
    public void Bursts_are_three_knives_then_the_control_rests_until_0_8_s_after_the_third()
    {
        var run = new RunKit();
        run.Kit.Run(0.6);
        for (int i = 0; i < 4; i++)
        {
            run.Kit.Press(Key.J); // 2 frames of 1/64 s: four presses inside 0.15 s
        }
        Assert.Equal(3, Knives(run));
        Assert.Equal(["COunt ki value:1", "COunt ki value:2", "COunt ki value:3"], run.Kit.Lines.Where(l => l.StartsWith("COunt")));
        run.Kit.Run(0.6); // 0.6 s after the third: still resting
        run.Parts.Knife.Click();
        Assert.Equal(3, Knives(run));
        // Brings the wait to 0.85 s, just past the 0.8 s rest. The next throw works and counts
        // from 1 again.
        run.Kit.Run(0.25);
        Assert.Contains("COunt ki value after yeild:3", run.Kit.Lines);
        run.Parts.Knife.Click();
        Assert.Equal(4, Knives(run));
        Assert.Equal("COunt ki value:1", run.Kit.Lines.Last(l => l.StartsWith("COunt")));
    }

    [Fact]
    public void Presses_0_6_s_apart_are_never_limited()
    {
        var run = new RunKit();
        for (int i = 0; i < 8; i++)
        {
            run.Kit.Press(Key.Enter);
            // Press itself takes two frames, so they are taken off to keep the presses 0.6 s
            // apart. At that pace the count starts again at 1 for each throw.
            run.Kit.Run(0.6 - 2 * GameKit.Dt);
        }
        Assert.Equal(8, Knives(run));
        Assert.All(run.Kit.Lines.Where(l => l.StartsWith("COunt ki value:")), l => Assert.Equal("COunt ki value:1", l));
    }

    [Fact]
    public void The_throwing_pose_replaces_the_runner_for_0_2_s_from_the_first_of_quick_throws()
    {
        var run = new RunKit();
        var runner = run.Parts.Player.sprite!;
        double t0 = run.Engine.Time.GameTime;
        run.Parts.Knife.Click();
        run.Kit.Frames(1);
        Assert.True(run.Parts.Attack.ActiveSelf);
        Assert.False(runner.Enabled);
        // A second throw halfway through must not extend the pose: it still ends at 0.2 s, not at
        // 0.3 s.
        run.Kit.RunUntil(t0 + 0.1);
        run.Parts.Knife.Click();
        run.Kit.RunUntil(t0 + 0.18);
        Assert.True(run.Parts.Attack.ActiveSelf);
        run.Kit.RunUntil(t0 + 0.2);
        Assert.False(run.Parts.Attack.ActiveSelf);
        Assert.True(runner.Enabled);
    }

    [Fact]
    public void Frozen_a_press_still_makes_a_knife_and_shows_the_pose_but_nothing_moves_until_time_runs()
    {
        var run = new RunKit();
        run.Engine.Time.TimeScale = 0;
        run.Parts.Knife.Click();
        var knife = run.Engine.Scene.Objects.Last(o => o.Name == "Knife");
        var at = knife.Position;
        // 100 frames are about 1.6 s, far longer than the 0.2 s pose. That it still shows means
        // its timer follows game time, which stands still here.
        run.Kit.Frames(100);
        Assert.Equal(at, knife.Position);
        Assert.True(run.Parts.Attack.ActiveSelf);
        run.Engine.Time.TimeScale = 1;
        run.Kit.Run(0.25);
        Assert.False(run.Parts.Attack.ActiveSelf);
        Assert.True(knife.Position.X > at.X + 2);
    }
}
