/*
 * Pins down the order in which the engine calls behaviours within a frame, and what hidden, newly
 * made or failing objects get. The order tests build a small scene through TestKit, give its
 * Recorder behaviours a list to write "id:event" lines to, run frames, and compare the list with
 * the expected sequence. The objects of a test share that list, so it shows the order of calls
 * across objects as well as within one. Where a test clears it between stages, the next comparison
 * covers just the frames run since.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;

namespace Flipside.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Adds a Recorder beside the collider, so the object logs its physics callbacks too. Events
    /// and Id are set only after AddComponent, which works because this is called inside a scene
    /// recipe: creation callbacks wait until the recipe ends.
    /// </summary>
    private static GameObject Box(GameEngine e, string name, Vector3 at, bool trigger, List<string> log, string id)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider2D>();
        c.IsTrigger = trigger;
        var r = o.AddComponent<Recorder>();
        r.Events = log;
        r.Id = id;
        return o;
    }

    /// <summary>
    /// Logs a line each time its routine resumes, to show where routines fall between the other
    /// phases.
    /// </summary>
    private sealed class RoutineRecorder : Recorder
    {
        public override void OnStart()
        {
            // The base call logs the start first; StartRoutine then runs Steps at once up to its
            // first yield, which gives "a:start", "a:routine" in that order.
            base.OnStart();
            StartRoutine(Steps());
        }

        private IEnumerator<Wait> Steps()
        {
            while (true)
            {
                Events.Add($"{Id}:routine");
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_contract_order()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            // The camera and the sprite are there for the last check: something drawn has to go
            // out of view before "left view" is logged.
            var cam = e.CreateObject("camera");
            cam.AddComponent<Camera>();
            var a = e.CreateObject("a");
            var r = a.AddComponent<RoutineRecorder>();
            r.Events = log;
            r.Id = "a";
            a.AddComponent<BoxCollider2D>().IsTrigger = true;
            var sr = a.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Whole(new Texture(32, 32));
            Box(e, "b", Vector3.Zero, trigger: false, log, "b");
        });
        Assert.Equal(["a:created", "b:created"], log);
        log.Clear();

        // 0.02 s: one physics step; the two boxes overlap from the start, which counts as an entry.
        kit.Engine.Frame(0.02f);
        Assert.Equal(
        [
            "a:start", "a:routine", "b:start",
            "a:physics", "b:physics", "a:trigger b", "b:trigger a",
            "a:update", "b:update",
            "a:late", "b:late",
        ], log);

        log.Clear();
        // Moved far out of view, in a frame too short for a physics step (0.01 s of the 0.02 s
        // needed). So the list has no physics or trigger lines, the routine resumes between update
        // and late, and leaving the view is told last.
        kit.Engine.FindFirst<RoutineRecorder>()!.Transform.Position = new Vector3(100, 0, 0);
        kit.Engine.Frame(0.01f);
        Assert.Equal(["a:update", "b:update", "a:routine", "a:late", "b:late", "a:left view"], log);
    }

    [Fact]
    public void Objects_made_mid_frame_start_before_any_other_callback()
    {
        var log = new List<string>();
        TestKit? kit = null;
        kit = new TestKit(e =>
        {
            var maker = e.CreateObject("maker");
            var r = maker.AddComponent<Recorder>();
            r.Events = log;
            r.Id = "maker";
            r.Updated = self =>
            {
                // The first frame counts as 1, so the second frame makes no further object here.
                if (e.Time.FrameCount != 1) return;
                // Build holds back the creation callback until Events and Id are set; that is why
                // "late:created" carries the right id.
                e.Build(() =>
                {
                    var lr = e.CreateObject("late").AddComponent<Recorder>();
                    lr.Events = log;
                    lr.Id = "late";
                });
            };
            // The overlap counts as entered only in the first step, so the second frame makes no
            // second "pm".
            r.Triggered = (self, other) =>
            {
                e.Build(() =>
                {
                    var pr = e.CreateObject("physics-made").AddComponent<Recorder>();
                    pr.Events = log;
                    pr.Id = "pm";
                });
            };
            maker.AddComponent<BoxCollider2D>().IsTrigger = true;
            e.CreateObject("other").AddComponent<BoxCollider2D>();
        });
        log.Clear();

        kit.Engine.Frame(0.02f);
        // Made in a trigger: started after physics and before the updates of the same frame.
        // Made in an update: not updated in that frame.
        Assert.Equal(["maker:start", "maker:physics", "maker:trigger other", "pm:created", "pm:start", "maker:update", "late:created", "pm:update", "maker:late", "pm:late"], log);

        // The object made in the update missed that frame's remaining callbacks. Its start comes
        // now, ahead of physics, and from then on it runs after the two older ones.
        log.Clear();
        kit.Engine.Frame(0.02f);
        Assert.Equal(["late:start", "maker:physics", "pm:physics", "late:physics", "maker:update", "pm:update", "late:update", "maker:late", "pm:late", "late:late"], log);
    }

    [Fact]
    public void Creation_callbacks_run_after_the_recipe_has_set_fields()
    {
        string? seen = null;
        var kit = new TestKit();
        // If AddComponent called OnCreated itself, Seen would still be null and nothing would be
        // recorded. Getting "wired" shows that Instantiate runs the whole recipe first.
        var t = new Template("thing", o =>
        {
            var r = o.AddComponent<FieldReader>();
            r.Value = "wired";
            r.Seen = v => seen = v;
        });
        var made = kit.Engine.Instantiate(t, new Vector3(3, 4, 0));
        Assert.Equal("wired", seen);
        Assert.Equal(new Vector3(3, 4, 0), made.Transform.Position);
        Assert.Null(made.Transform.Parent);
    }

    private sealed class FieldReader : Behaviour
    {
        public string Value = "";
        public Action<string>? Seen;
        public override void OnCreated() => Seen?.Invoke(Value);
    }

    [Fact]
    public void Hidden_objects_get_no_callbacks_and_start_when_shown()
    {
        var log = new List<string>();
        GameObject? o = null;
        var kit = new TestKit(e =>
        {
            o = e.CreateObject("x");
            var r = o.AddComponent<Recorder>();
            r.Events = log;
            // Hiding inside the recipe does not suppress the creation callback, but the start
            // waits for the first frame in which the object is shown.
            o.SetActive(false);
        });
        kit.Frames(3);
        Assert.Equal(["r:created"], log);
        o!.SetActive(true);
        // The fourth frame of 1/64 s brings the total to 0.0625 s, past the third physics step at
        // 0.06, so this single frame has a physics line as well.
        kit.Frames(1);
        Assert.Equal(["r:created", "r:start", "r:physics", "r:update", "r:late"], log);
        // Hiding reports at once, with no frame in between.
        o.SetActive(false);
        Assert.Equal("r:hidden", log[^1]);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            var bad = e.CreateObject("bad").AddComponent<Recorder>();
            bad.Id = "bad";
            bad.Events = log;
            bad.Updated = _ => throw new InvalidOperationException("boom");
            var good = e.CreateObject("good").AddComponent<Recorder>();
            good.Id = "good";
            good.Events = log;
            // A second one further on: each throw is told with its own behaviour's name.
            var worse = e.CreateObject("worse").AddComponent<Recorder>();
            worse.Id = "worse";
            worse.Events = log;
            worse.Updated = _ => throw new InvalidOperationException("boom");
            var last = e.CreateObject("last").AddComponent<Recorder>();
            last.Id = "last";
            last.Events = log;
        });
        // Two throwers over two frames make four errors. "good" sits between them and "last" after
        // both, so their counts show that a throw does not cut off the objects behind it.
        kit.Frames(2);
        Assert.Equal(2, log.Count(l => l == "good:update"));
        Assert.Equal(2, log.Count(l => l == "good:late"));
        Assert.Equal(2, log.Count(l => l == "last:update"));
        var errors = kit.Sink.Messages(Flipside.Engine.Logging.LogLevel.Error);
        Assert.Equal(4, errors.Count);
        Assert.Equal(2, errors.Count(m => m.Contains("Recorder on bad", StringComparison.Ordinal)));
        Assert.Equal(2, errors.Count(m => m.Contains("Recorder on worse", StringComparison.Ordinal)));
        Assert.All(errors, m => Assert.Contains("boom", m));
    }
}
