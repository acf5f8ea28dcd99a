/*
 * Checks when objects, scenes, routines and timers come to life and go away, and how lookups and
 * positions behave. Destroy and LoadScene only register a request that is carried out at the end
 * of a frame, so the tests run frames before looking at the result; StartScene and
 * DestroyImmediate do not wait for one. Delays count game time, which the kit advances in frames
 * of 1/64 s and a time scale of zero stops.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Engine.Tests.Core;

public class LifetimeTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_delay_counts_game_time()
    {
        var log = new List<string>();
        GameObject? now = null, later = null;
        var kit = new TestKit(e =>
        {
            now = e.CreateObject("now");
            var r = now.AddComponent<Recorder>();
            r.Events = log;
            r.Id = "now";
            r.Updated = self =>
            {
                // Only a request: the object stays alive through its late callback, and is hidden
                // and then destroyed once the frame is done.
                e.Destroy(self.GameObject);
                e.Destroy(self.GameObject); // asking twice is harmless
                log.Add($"alive in frame: {self.GameObject.IsAlive}");
            };
            later = e.CreateObject("later");
            // A list of its own keeps this object's events out of the order checked below.
            later.AddComponent<Recorder>().Events = new List<string>();
        });
        kit.Engine.Destroy(later, 1.0);
        kit.Frames(1);
        // Skip(1) drops "now:created", logged while the scene was built.
        Assert.Equal(["now:start", "now:update", "alive in frame: True", "now:late", "now:hidden", "now:destroyed"], log.Skip(1));
        Assert.False(now!.IsAlive);
        Assert.False(now.Exists());

        // The delay must not run down while time is frozen, even over 200 frames.
        kit.Engine.Time.TimeScale = 0;
        kit.Frames(200);
        Assert.True(later!.IsAlive);
        kit.Engine.Time.TimeScale = 1;
        // With the frame already run, this brings the game time since the request to roughly 0.97
        // s, still short of the 1.0 s asked for; the next 0.05 s reaches it.
        kit.Run(0.95);
        Assert.True(later.IsAlive);
        kit.Run(0.05);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void Destroying_at_once_takes_the_children_and_nothing_is_started()
    {
        var log = new List<string>();
        var kit = new TestKit();
        GameObject? parent = null, child = null;
        kit.Engine.Build(() =>
        {
            parent = kit.Engine.CreateObject("parent");
            child = kit.Engine.CreateObject("child", parent.Transform);
            var r = child.AddComponent<Recorder>();
            r.Events = log;
        });
        // Build has ended, so the child has had its creation callback, but no frame has given it a
        // start. The expected list therefore goes straight from created to destroyed, with no
        // hidden line either.
        kit.Engine.DestroyImmediate(parent);
        kit.Frames(3);
        Assert.False(child!.IsAlive);
        Assert.Equal(["r:created", "r:destroyed"], log);
        Assert.DoesNotContain(kit.Engine.Scene.Objects, o => o.Name is "parent" or "child");
    }

    [Fact]
    public void A_scene_load_keeps_marked_roots_and_destroys_the_rest_with_their_routines_and_timers()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            var keep = e.CreateObject("keeper");
            // Marking the root is enough: its child comes along without a mark of its own.
            e.KeepOnSceneLoad(keep);
            e.CreateObject("kept child", keep.Transform);
            var r = e.CreateObject("old").AddComponent<Ticker>();
            r.Log = log;
        });
        kit.Engine.Scenes.Add("next", e => e.CreateObject("fresh"));
        kit.Frames(2);
        var ticker = kit.Engine.FindFirst<Ticker>()!;
        // The timer and the routine belong to the ticker on "old", so destroying that object has
        // to end both.
        ticker.InvokeRepeating(ticker.Tick, 0.1, 0.1);
        kit.Engine.LoadScene("next");
        Assert.NotNull(kit.Engine.Scene.FindByName("old")); // not until the frame ends
        kit.Frames(1);
        var names = kit.Engine.Scene.Objects.Select(o => o.Name).ToList();
        Assert.Equal(["keeper", "kept child", "fresh"], names);
        Assert.Equal("next", kit.Engine.Scene.Current!.Name);
        // In the second that follows, a surviving routine would add about 20 lines and a surviving
        // timer about 10, so an equal count means both are gone.
        int ticks = log.Count;
        kit.Run(1);
        Assert.Equal(ticks, log.Count);
        Assert.Equal(0, kit.Engine.Routines.Count);
        Assert.Equal(0, kit.Engine.Timers.Count);
    }

    /// <summary>
    /// Writes to the log from two sources, a routine every 0.05 s and Tick when a timer calls it,
    /// so that either one outliving the object shows up.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public List<string> Log = new();
        public override void OnStart() => StartRoutine(Loop());
        public void Tick() => Log.Add("timer");

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Log.Add("routine");
                yield return Wait.Seconds(0.05);
            }
        }
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("by index")]
    [InlineData("last wins")]
    public void Scenes_load_by_name_or_build_index_and_the_last_request_wins(string how)
    {
        var kit = new TestKit();
        kit.Engine.Scenes.Add("one", e => e.CreateObject("in one"));
        kit.Engine.Scenes.Add("two", e => e.CreateObject("in two"));
        // Index 2 is "two", as the kit's own scene comes before the two added here. In the last
        // case both requests fall before the same frame end and the second replaces the first, so
        // "in one" is not built.
        switch (how)
        {
            case "by name": kit.Engine.LoadScene("two"); break;
            case "by index": kit.Engine.LoadScene(2); break;
            default: kit.Engine.LoadScene("one"); kit.Engine.LoadScene(2); break;
        }
        kit.Frames(1);
        Assert.Equal(2, kit.Engine.Scene.Current!.BuildIndex);
        Assert.Equal(["in two"], kit.Engine.Scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void What_a_scene_build_returns_is_its_parts_until_the_next_load()
    {
        var kit = new TestKit();
        // The recipe's return value becomes Scene.Built, and Parts hands it out as the type asked
        // for.
        kit.Engine.Scenes.Add("with parts", e => new List<string> { "made" });
        kit.Engine.Scenes.Add("without", _ => { });
        kit.Engine.StartScene("with parts");
        Assert.Equal(["made"], kit.Engine.Scene.Parts<List<string>>());
        // A recipe that returns nothing leaves Built null, so the earlier scene's list cannot be
        // picked up by mistake; Parts then throws instead of returning null.
        kit.Engine.LoadScene("without");
        kit.Frames(1);
        Assert.Null(kit.Engine.Scene.Built);
        Assert.Throws<InvalidOperationException>(() => kit.Engine.Scene.Parts<List<string>>());
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_an_error_and_nothing_changes()
    {
        var kit = new TestKit(e => e.CreateObject("stays"));
        // Neither the name nor the index is known. Each call logs one error and leaves no request
        // behind, so the frame that follows keeps "main".
        kit.Engine.LoadScene("nowhere");
        kit.Engine.LoadScene(42);
        kit.Frames(1);
        Assert.Equal("main", kit.Engine.Scene.Current!.Name);
        Assert.Equal(2, kit.Sink.Messages(Flipside.Engine.Logging.LogLevel.Error).Count);
    }

    [Fact]
    public void Time_scale_set_after_asking_for_a_load_carries_into_the_new_scene()
    {
        var kit = new TestKit();
        kit.Engine.Scenes.Add("run", _ => { });
        kit.Engine.Time.TimeScale = 0;
        // The load itself happens at the end of the frame, when the scale is already back at 1. It
        // must not bring back the 0 that was in force when it was asked for.
        kit.Engine.LoadScene("run");
        kit.Engine.Time.TimeScale = 1;
        kit.Frames(1);
        Assert.Equal(1f, kit.Engine.Time.TimeScale);
    }

    [Fact]
    public void Find_first_returns_the_earliest_shown_behaviour_of_a_type()
    {
        var kit = new TestKit(e =>
        {
            // Hidden, so it is passed over although it was made first.
            var a = e.CreateObject("a"); a.AddComponent<Recorder>(); a.SetActive(false);
            e.CreateObject("b").AddComponent<Recorder>();
            e.CreateObject("c").AddComponent<Recorder>();
        });
        Assert.Equal("b", kit.Engine.FindFirst<Recorder>()!.GameObject.Name);
    }

    [Fact]
    public void Positions_follow_the_parent()
    {
        var kit = new TestKit();
        var p = kit.Engine.CreateObject("p");
        p.Transform.Position = new Vector3(2, 3, 0);
        var c = kit.Engine.CreateObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(3, 3, 0), c.Transform.Position);
        // Scaling the parent stretches the child's offset: 2 + 1 × 2 = 4.
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector3(4, 3, 0), c.Transform.Position);
        // Detaching keeps the world position, so the local position has to change from (1, 0, 0)
        // to (4, 3, 0).
        c.Transform.SetParent(null);
        Assert.Equal(new Vector3(4, 3, 0), c.Transform.Position);
    }
}
