/*
 * Runs small scenes through TestKit and checks what overlapping and colliding objects do. Thing
 * builds a box with a Recorder, and all recorders of a scene write to one list, so the tests can
 * check the order of reports across objects as well as their number. Scenes are built in the
 * callback given to TestKit; frames then run physics and fill the log. The tests with a Body2D
 * read positions and velocity instead of the log.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The collider keeps its default size, which the tests take to be 1 wide: boxes centred at 0
    /// and 1.0 then share the edge at 0.5.
    /// </summary>
    private static GameObject Thing(GameEngine e, string name, float x, float y, bool trigger, List<string> log)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        var r = o.AddComponent<Recorder>();
        r.Id = name;
        r.Events = log;
        return o;
    }

    /// <summary>
    /// Recorders also log start, update and physics lines. Matching on the word works only while no
    /// object is named with "trigger" in it.
    /// </summary>
    private static List<string> Triggers(List<string> log) => log.Where(l => l.Contains("trigger")).ToList();

    [Fact]
    public void Entry_is_reported_once_while_overlapping_and_again_after_separating()
    {
        var log = new List<string>();
        GameObject? mover = null;
        var kit = new TestKit(e =>
        {
            Thing(e, "wall", 0, 0, trigger: false, log);
            mover = Thing(e, "ghost", 5, 0, trigger: true, log);
        });
        // The frames let a physics step see the new place; without them two moves in a row would
        // count as one.
        void At(float x) { mover!.Transform.Position = new Vector3(x, 0, 0); kit.Frames(4); }

        At(0.5f);
        At(0.4f);
        // 0.5 and 0.4 both overlap the wall, so the second move adds nothing. One entry makes two
        // lines, one for each side.
        Assert.Equal(["wall:trigger ghost", "ghost:trigger wall"], Triggers(log));
        At(1.0f); // touching edges do not overlap
        At(0.2f);
        // Two lines from the first entry and two from the second: the stop at 1.0 counted as a
        // separation.
        Assert.Equal(4, Triggers(log).Count);
    }

    [Fact]
    public void Two_triggers_without_bodies_count_and_two_contacts_in_one_step_are_both_reported()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            Thing(e, "player", 0, 0, trigger: false, log);
            Thing(e, "enemy", 0.3f, 0, trigger: true, log);
            Thing(e, "coin", -0.3f, 0, trigger: true, log);
        });
        kit.Frames(2);
        var seen = Triggers(log).Where(l => l.StartsWith("player:")).ToList();
        // The order is checked too: enemy was created before coin.
        Assert.Equal(["player:trigger enemy", "player:trigger coin"], seen);
        // Enemy and coin are 0.6 apart, less than the width of a box, so they overlap each other
        // as well as the player.
        Assert.Contains("enemy:trigger coin", log); // both triggers
    }

    [Fact]
    public void Frozen_frames_keep_the_pair_so_nothing_is_reported_again_on_resume()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            Thing(e, "a", 0, 0, trigger: false, log);
            Thing(e, "b", 0.2f, 0, trigger: true, log);
        });
        kit.Frames(3);
        kit.Engine.Time.TimeScale = 0;
        kit.Frames(10);
        kit.Engine.Time.TimeScale = 1;
        kit.Frames(10);
        // The two lines come from the entry before the freeze. Forgetting the pair during the
        // frozen frames would make it four.
        Assert.Equal(2, Triggers(log).Count);
    }

    [Fact]
    public void A_hidden_collider_leaves_the_overlap_set_and_showing_it_is_a_new_entry()
    {
        var log = new List<string>();
        GameObject? b = null;
        var kit = new TestKit(e =>
        {
            Thing(e, "a", 0, 0, trigger: false, log);
            b = Thing(e, "b", 0.2f, 0, trigger: true, log);
        });
        kit.Frames(3);
        b!.SetActive(false);
        kit.Frames(3);
        b.SetActive(true);
        kit.Frames(3);
        // The pair never moved apart, so the second two lines come only from hiding b and showing
        // it again.
        Assert.Equal(["a:trigger b", "b:trigger a", "a:trigger b", "b:trigger a"], Triggers(log));
    }

    [Fact]
    public void Both_sides_hear_of_a_contact_even_if_the_first_destroys_the_other()
    {
        var log = new List<string>();
        var kit = new TestKit(e =>
        {
            var knife = Thing(e, "knife", 0, 0, trigger: true, log);
            // Destroys both objects while their contact is still being reported; the enemy must
            // get its own call all the same.
            knife.GetComponent<Recorder>()!.Triggered = (self, other) =>
            {
                e.Destroy(other.GameObject);
                e.Destroy(self.GameObject);
            };
            Thing(e, "enemy", 0.3f, 0, trigger: true, log);
            // Lies 0.6 from the enemy, so those two may meet as well. The check below therefore
            // looks only at lines that name the knife.
            Thing(e, "enemy2", -0.3f, 0, trigger: true, log);
        });
        kit.Frames(2);
        // Knife meets enemy first (creation order) and both are destroyed; the knife forms no further pair.
        Assert.Equal(["knife:trigger enemy", "enemy:trigger knife"], Triggers(log).Where(l => l.Contains("knife")).ToList());
        Assert.Null(kit.Engine.Scene.FindByName("knife"));
        Assert.Null(kit.Engine.Scene.FindByName("enemy"));
        Assert.NotNull(kit.Engine.Scene.FindByName("enemy2"));
    }

    [Fact]
    public void A_solid_stops_a_falling_body_and_a_trigger_lets_it_through()
    {
        GameObject? runner = null, faller = null;
        var kit = new TestKit(e =>
        {
            var floor = e.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -2, 0);
            // Centred at -2 and 1 high, so its top is at -1.5. It reaches from -20 to 20, so the
            // faller at x = 3 cannot miss it.
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
            runner = e.CreateObject("runner");
            runner.AddComponent<Body2D>();
            runner.AddComponent<BoxCollider2D>().Size = new Vector2(0.7f, 1.8f);
            faller = e.CreateObject("faller");
            faller.Transform.Position = new Vector3(3, 0, 0);
            faller.AddComponent<Body2D>();
            faller.AddComponent<BoxCollider2D>().IsTrigger = true;
        });
        kit.Run(2);
        // Standing on the floor top at -1.5, with half of its height of 1.8 below the centre: -1.5
        // + 0.9 = -0.6.
        Assert.Equal(-1.5f + 0.9f, runner!.Transform.Position.Y, 3);
        Assert.Equal(0f, runner.GetComponent<Body2D>()!.Velocity.Y);
        Assert.True(faller!.Transform.Position.Y < -5);

        // Inverted gravity carries it up to nothing: it keeps rising.
        runner.GetComponent<Body2D>()!.GravityScale = -1;
        kit.Run(0.5);
        // It started from -0.6, so being above 0 means that it left the floor and rose by more
        // than 0.6.
        Assert.True(runner.Transform.Position.Y > 0);
    }

    [Fact]
    public void No_physics_step_runs_at_time_scale_zero()
    {
        GameObject? faller = null;
        var kit = new TestKit(e =>
        {
            faller = e.CreateObject("faller");
            faller.AddComponent<Body2D>();
        });
        kit.Engine.Time.TimeScale = 0;
        kit.Frames(100);
        // An exact comparison: even one step of gravity would have moved it off its starting
        // height.
        Assert.Equal(0f, faller!.Transform.Position.Y);
    }
}
