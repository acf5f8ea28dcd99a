/*
 * Tests game time: how frame lengths are clamped and scaled, and how waits, timers and physics
 * steps follow the result. Make builds a scene with one Waiter, whose Body, if given, starts as a
 * routine in its first frame. A kit frame lasts 1/64 s, so expected times come from counting
 * frames: one frame and then kit.Run(0.5) give 33/64 = 0.515625. A new time scale takes effect as
 * soon as it is set, even in the middle of a frame.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;
        public Func<Waiter, IEnumerator<Wait>>? Body;
        /// <summary>
        /// Kept so that a test can ask whether the routine has ended; null when there is no Body or
        /// before the first frame.
        /// </summary>
        public Routine? Running;
        public int Ticks;

        public override void OnStart()
        {
            if (Body is not null) Running = StartRoutine(Body(this));
        }

        public void Tick() => Ticks++;
        public void Note() => Log.Add($"tick at {Engine.Time.GameTime:0.0000}");
    }

    /// <summary>
    /// The kit builds its scene in the constructor, so w is set by the time it is returned. OnStart
    /// comes only with the first frame, which leaves time to assign Body.
    /// </summary>
    private static (TestKit Kit, Waiter W) Make(Func<Waiter, IEnumerator<Wait>>? body = null)
    {
        Waiter? w = null;
        var kit = new TestKit(e =>
        {
            w = e.CreateObject("w").AddComponent<Waiter>();
            w.Body = body;
        });
        return (kit, w!);
    }

    private static IEnumerator<Wait> SecondsThenFlag(Waiter w)
    {
        w.Log.Add("begin");
        yield return Wait.Seconds(1);
        w.Log.Add($"after 1 s at {w.Engine.Time.GameTime:0.0000}");
        yield return Wait.Until(() => w.Flag);
        w.Log.Add($"flag at {w.Engine.Time.GameTime:0.0000}");
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_but_condition_waits_do_not()
    {
        var (kit, w) = Make(SecondsThenFlag);
        kit.Frames(1);
        Assert.Equal(["begin"], w.Log); // runs at once up to its first wait

        kit.Run(0.5);
        kit.Engine.Time.TimeScale = 0;
        // These 500 frozen frames, almost 8 s at 1/64 s each, must use up none of the wait.
        kit.Frames(500);
        Assert.Single(w.Log);
        Assert.Equal(0.515625, kit.Engine.Time.GameTime);

        kit.Engine.Time.TimeScale = 1;
        kit.Run(0.5);
        // Begun at 1/64 s, the wait of 1 s is due at 65/64 = 1.015625, just where these last 32
        // frames end.
        Assert.Equal("after 1 s at 1.0156", w.Log[1]);

        kit.Engine.Time.TimeScale = 0;
        w.Flag = true;
        kit.Frames(1);
        Assert.Equal(["begin", "after 1 s at 1.0156", "flag at 1.0156"], w.Log);
        Assert.True(w.Running!.IsDone);
    }

    [Fact]
    public void Time_scale_set_to_zero_mid_frame_stops_the_rest_of_the_frame()
    {
        var kit = new TestKit(e =>
        {
            var o = e.CreateObject("stopper");
            o.AddComponent<Stopper>();
            e.CreateObject("after").AddComponent<DeltaReader>();
        });
        kit.Engine.Frame(0.05f); // two steps of 0.02 would be due; the first stops time
        var stopper = kit.Engine.FindFirst<Stopper>()!;
        Assert.Equal(1, stopper.Steps);
        // The update still runs in that frame but sees a delta of 0. LastDelta starts at -1, so a
        // 0 cannot mean that OnUpdate was not called.
        Assert.Equal(0f, kit.Engine.FindFirst<DeltaReader>()!.LastDelta);
        var timeAtStop = kit.Engine.Time.GameTime;
        kit.Frames(10);
        Assert.Equal(1, stopper.Steps);
        Assert.Equal(timeAtStop, kit.Engine.Time.GameTime);
    }

    private sealed class Stopper : Behaviour
    {
        public int Steps;
        public override void OnPhysicsStep()
        {
            Steps++;
            Engine.Time.TimeScale = 0;
        }
    }

    private sealed class DeltaReader : Behaviour
    {
        public float LastDelta = -1;
        public override void OnUpdate() => LastDelta = Engine.Time.DeltaTime;
    }

    [Fact]
    public void Frame_time_is_clamped_and_scaled()
    {
        var kit = new TestKit();
        kit.Engine.Time.TimeScale = 2;
        // One second is cut to 0.05 first and doubled afterwards, giving 0.1; clamping after the
        // scaling would give 0.05.
        kit.Engine.Frame(1.0f);
        Assert.Equal(0.05f, kit.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(0.1, kit.Engine.Time.GameTime, 6);
        Assert.Equal(0.1f, kit.Engine.Time.DeltaTime, 6);
    }

    [Fact]
    public void A_repeating_timer_fires_once_per_due_time_in_game_time()
    {
        var (kit, w) = Make();
        kit.Frames(1);
        w.InvokeRepeating(w.Note, 0.5, 0.25);
        kit.Run(1.0);
        // Started at 1/64 s: due 0.5, 0.75 and 1.0 s later.
        Assert.Equal(["tick at 0.5156", "tick at 0.7656", "tick at 1.0156"], w.Log);

        // A long frame that passes two due times fires twice.
        kit.Engine.Time.TimeScale = 10;
        // 0.05 × 10 moves time from 1.015625 to 1.515625. The due times 1.265625 and 1.515625 fall
        // within that, the second right at its end, so three lines become five.
        kit.Engine.Frame(0.05f);
        Assert.Equal(5, w.Log.Count);

        // Frozen: nothing, however long.
        kit.Engine.Time.TimeScale = 0;
        kit.Frames(300);
        Assert.Equal(5, w.Log.Count);
    }

    [Fact]
    public void Routines_end_for_good_when_their_object_is_hidden()
    {
        var (kit, w) = Make(self => Forever(self));
        kit.Frames(5);
        int before = w.Ticks;
        Assert.True(before > 0);
        w.GameObject.SetActive(false);
        kit.Frames(3);
        // Showing the object does not call OnStart again; that would start Body anew and raise
        // Ticks.
        w.GameObject.SetActive(true);
        kit.Frames(3);
        Assert.Equal(before, w.Ticks);
        Assert.True(w.Running!.IsDone);
    }

    private static IEnumerator<Wait> Forever(Waiter w)
    {
        while (true)
        {
            w.Ticks++;
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Game_time_is_not_reset_by_a_scene_load()
    {
        var kit = new TestKit();
        kit.Engine.Scenes.Add("other", _ => { });
        kit.Run(1);
        kit.Engine.LoadScene("other");
        kit.Frames(1);
        // A reset would leave no more than the one frame of 1/64 s.
        Assert.True(kit.Engine.Time.GameTime > 1);
    }
}
