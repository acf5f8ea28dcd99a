/*
 * Checks that drawing bodies between physics steps makes motion smooth and leaves the game itself
 * alone. One test runs at 300 frames a second and follows the drawn left edge of each visible
 * enemy; the other plays one seeded run twice, with Physics.Interpolate on and off, and compares
 * log, best and diamonds. The scores are static in GameManager, so Play returns them by value
 * before the next run starts.
 */
using Flipside.Engine.Physics;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Game.Tests.World;

public class SmoothMotionTests
{
    [Fact]
    public void At_300_fps_every_moving_enemy_is_drawn_somewhere_new_every_frame()
    {
        var kit = new GameKit(seed: 3);
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1);
        var parts = kit.Engine.Scene.Parts<GamePlayScene.Parts>();
        parts.Player.GetComponent<BoxCollider2D>()!.Enabled = false; // the run goes on whatever it meets
        // Keyed by object id: the left edge as last drawn, and how many frames the enemy has been
        // seen.
        var last = new Dictionary<long, (float X, int Frames)>();
        int checkedFrames = 0;
        // 6000 frames of 1/300 s, which is 20 seconds of play.
        for (int frame = 0; frame < 300 * 20; frame++)
        {
            kit.Engine.Frame(1f / 300);
            foreach (var r in kit.Engine.Scene.Renderers)
            {
                if (!r.IsVisible || r.GameObject.Tag is not ("Enemy" or "enemyred")) continue;
                float x = r.DrawnBounds.MinX;
                // An enemy not seen before gets NaN and 0; the NaN is never compared, since the
                // check needs more than 6 earlier frames.
                var (was, frames) = last.GetValueOrDefault(r.GameObject.Id, (float.NaN, 0));
                // From its first physics step on it moves, and is drawn moving.
                if (frames > 6)
                {
                    // Strictly less, since an equal value would mean the enemy was drawn twice in
                    // the same place.
                    Assert.True(x < was, $"{r.GameObject.Name} drawn at {x} after {was} at {kit.Engine.Time.GameTime:F3} s");
                    checkedFrames++;
                }
                last[r.GameObject.Id] = (x, frames + 1);
            }
        }
        // Keeps the test from passing because hardly any enemies came into view.
        Assert.True(checkedFrames > 5_000, $"only {checkedFrames} enemy frames seen");
    }

    [Fact]
    public void A_seeded_run_logs_and_scores_the_same_whether_bodies_are_drawn_between_steps_or_not()
    {
        (IReadOnlyList<string> Lines, int Best, int Diamonds) Play(bool interpolate)
        {
            var kit = new GameKit(seed: 11);
            kit.Engine.Physics.Interpolate = interpolate;
            kit.Engine.StartScene(SceneNames.Run);
            kit.Frames(1);
            var parts = kit.Engine.Scene.Parts<GamePlayScene.Parts>();
            var bot = new SkilledPlayer(kit.Engine, parts, 0.15);
            // Seeded anew in each Play, so both runs get the same uneven frame lengths, from 1/100
            // down to 1/299 s.
            var jitter = new Random(11);
            while (kit.Engine.Time.GameTime < 40 && kit.Engine.Time.TimeScale > 0)
            {
                bot.Act();
                kit.Engine.Frame(1f / (100 + jitter.Next(200)));
                // Drawn as a window would draw it, every frame.
                foreach (var r in kit.Engine.Scene.Renderers) _ = r.DrawnBounds;
            }
            // End the run on something, so the best is stored.
            kit.Engine.Build(() =>
            {
                var o = kit.Engine.CreateObject("end");
                o.Tag = "Obstacle";
                // Right on the player, so the overlap ends the run; the time scale of 0 checked
                // below shows that it did.
                o.Transform.Position = parts.Player.Transform.Position;
                o.AddComponent<BoxCollider2D>().IsTrigger = true;
            });
            kit.Frames(3);
            Assert.Equal(0f, kit.Engine.Time.TimeScale);
            return (kit.Lines.ToList(), GameManager.HighScore, GameManager.Apple);
        }

        var on = Play(true);
        var off = Play(false);
        // A run that ended early would make the comparisons below too easy to pass.
        Assert.True(on.Best > 300, $"best {on.Best}");
        Assert.Equal(off.Best, on.Best);
        Assert.Equal(off.Diamonds, on.Diamonds);
        Assert.Equal(off.Lines, on.Lines);
    }
}
