using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Game.Scenes;
using Flipside.Game.Tests.Run;
using Flipside.Game.World;

namespace Flipside.Game.Tests.World;

public class FairSpawnTests
{
    private static Passage Obstacle(int lane, double enter, double exit) => new(true, lane, enter, exit);
    private static Passage Enemy(int lane, double enter, double exit) => new(false, lane, enter, exit);

    public static TheoryData<string, Passage[], double> Runs => new()
    {
        { "opposite lanes: the gap between them", [Obstacle(0, 1, 1.5), Obstacle(1, 3, 3.5)], 1.5 },
        { "the same lane forces no change", [Obstacle(0, 1, 1.5), Obstacle(0, 1.8, 2.3)], double.PositiveInfinity },
        { "an enemy in the lane entered splits the gap", [Obstacle(0, 1, 1.5), Enemy(0, 2.5, 2.8), Obstacle(1, 3, 3.5)], 1.0 },
        { "an enemy in the lane left is knifed from there", [Obstacle(0, 1, 1.5), Enemy(1, 2.0, 2.3), Obstacle(1, 3, 3.5)], 1.5 },
        { "an earlier, slower obstacle in the lane entered must pass too", [Obstacle(0, 0.5, 2.2), Obstacle(0, 1, 1.5), Obstacle(1, 3, 3.5)], 0.8 },
        { "two at once: no way through", [Obstacle(0, 1, 1.5), Obstacle(1, 1.3, 1.8)], -0.2 },
        { "the narrowest of several", [Obstacle(0, 1, 1.5), Obstacle(1, 3, 3.5), Obstacle(0, 4.1, 4.5), Obstacle(0, 6, 6.4)], 0.6 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_narrowest_lane_change_of_a_run(string what, Passage[] run, double expected)
    {
        Assert.True(Math.Abs(LaneWindows.Narrowest(run) - expected) < 1e-9 || LaneWindows.Narrowest(run) == expected, $"{what}: {LaneWindows.Narrowest(run)}");
    }

    [Fact]
    public void The_guard_holds_back_a_hazard_that_would_close_the_way_and_lets_a_later_one_through()
    {
        var run = new RunKit();
        var p = run.Parts;
        // Spikes on the floor on their way: the runner waits on the ceiling for them.
        run.Place(p.Obstacles.template1!, 2, GamePlayScene.FloorLane);
        run.Kit.Frames(1);
        var ceiling = new Vector3(Layout.SpawnX, GamePlayScene.CeilingLane, 0);
        var floor = new Vector3(Layout.SpawnX, GamePlayScene.FloorLane, 0);
        // Right behind them on the ceiling: the runner would have to flip back while they still pass.
        Assert.True(p.Guard.Holds(obstacle: true, new Vector3(4, GamePlayScene.CeilingLane, 0)));
        // An enemy on the floor just behind the spikes leaves the lane change before the next obstacle alone.
        Assert.False(p.Guard.Holds(obstacle: false, floor));
        // Far behind, there is time.
        Assert.False(p.Guard.Holds(obstacle: true, ceiling));
        // The same lane needs no change at all.
        Assert.False(p.Guard.Holds(obstacle: true, new Vector3(4, GamePlayScene.FloorLane, 0)));
    }

    [Fact]
    public void While_a_ceiling_obstacle_would_be_unfair_only_floor_ones_come()
    {
        for (ulong seed = 1; seed <= 8; seed++)
        {
            var run = new RunKit();
            run.Engine.Random.Reseed(seed);
            var p = run.Parts;
            // Spikes on the floor just in: one on the ceiling right behind them could not be dodged.
            var first = run.Place(p.Obstacles.template1!, 8, GamePlayScene.FloorLane);
            run.Kit.Frames(1);
            p.Obstacles.Enabled = true;
            GameObject? made = null;
            for (int i = 0; i < 50 && made is null; i++)
            {
                run.Kit.Frames(1);
                made = run.Engine.Scene.FindWithTag("Obstacle").FirstOrDefault(o => o != first);
            }
            Assert.NotNull(made);
            Assert.True(made.Transform.Position.Y < -0.5f, $"seed {seed}: {made.Name} on the ceiling");
        }
    }
}
