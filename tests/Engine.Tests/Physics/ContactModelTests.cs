/*
 * Random boxes are moved, resized, hidden, shown, destroyed and made between frames, and after
 * each frame two sets of name pairs are compared. Entries behaviours fill one, seen, from
 * OnTriggerEnter; the other comes from Overlapping, which tests the live boxes pair by pair. The
 * expected entries are the pairs in now that are missing from before, and now then becomes before.
 * So seen must be emptied ahead of each frame, and before replaced only after a physics step.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// The world keeps the pairs of colliders that did not change from step to step; here the
/// entries it reports are held against the plain rule (the pairs overlapping now that did
/// not overlap at the step before) worked out from scratch, through many small changes and
/// a few big ones.
/// </summary>
public class ContactModelTests
{
    /// <summary>
    /// Counts physics steps, so the test can tell whether a frame had one.
    /// </summary>
    private sealed class Steps : Behaviour
    {
        public int Count;
        public override void OnPhysicsStep() => Count++;
    }

    private sealed class Entries : Behaviour
    {
        public HashSet<(string, string)>? Seen;
        public override void OnTriggerEnter(BoxCollider2D other)
        {
            var (a, b) = (GameObject.Name, other.GameObject.Name);
            // Both objects of a pair get the callback. Putting the names in ordinal order turns
            // the two reports into one entry, with the same key that Overlapping builds.
            Seen!.Add(string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a));
        }
    }

    [Theory]
    [InlineData(1, 150, 12f)]
    [InlineData(2, 60, 6f)]
    public void Entries_match_the_pairs_worked_out_from_scratch(int seed, int count, float area)
    {
        // The fixed seed makes a failing run repeatable, as long as the draws below keep their
        // order.
        var rnd = new Random(seed);
        var seen = new HashSet<(string, string)>();
        var things = new List<GameObject>();
        Steps? steps = null;
        int made = 0;
        GameObject Make(GameEngine e)
        {
            var o = e.CreateObject($"t{made++:D4}");
            o.Transform.Position = new Vector3(rnd.NextSingle() * area, rnd.NextSingle() * area, 0);
            var c = o.AddComponent<BoxCollider2D>();
            c.Size = new Vector2(0.3f + rnd.NextSingle(), 0.3f + rnd.NextSingle());
            // About two in three are triggers, which leaves some pairs of plain boxes that must
            // not be reported.
            c.IsTrigger = rnd.Next(3) != 0;
            o.AddComponent<Entries>().Seen = seen;
            things.Add(o);
            return o;
        }
        var kit = new TestKit(e =>
        {
            steps = e.CreateObject("clock").AddComponent<Steps>();
            for (int i = 0; i < count; i++) Make(e);
        });
        var before = new HashSet<(string, string)>();
        for (int frame = 0; frame < 400; frame++)
        {
            int stepsBefore = steps!.Count;
            seen.Clear();
            // At 0.02 s a step, 0.025 s gives one step and at times two. Nothing moves between the
            // two, so the second adds no entries.
            kit.Engine.Frame(0.025f);
            if (steps.Count > stepsBefore)
            {
                var now = Overlapping(things);
                // A pair parted by hiding one of its boxes has gone from before, so showing the
                // box again counts as a new entry. Both sides are sorted because sets have no
                // order to compare by.
                Assert.Equal(now.Except(before).Order(), seen.Order());
                before = now;
            }
            else
            {
                Assert.Empty(seen);
            }
            // Dead objects must go before the changes below pick from the list.
            things.RemoveAll(o => !o.IsAlive);

            // A few things change between frames; now and then most of them move at once.
            int movers = frame % 37 == 0 ? things.Count : rnd.Next(4);
            for (int i = 0; i < movers; i++)
            {
                // Drawn with repeats, so even in a big round some boxes may stay put and others
                // move twice.
                var o = things[rnd.Next(things.Count)];
                var p = o.Transform.Position;
                o.Transform.Position = new Vector3(p.X + (rnd.NextSingle() - 0.5f), p.Y + (rnd.NextSingle() - 0.5f), 0);
            }
            // Values 6 to 11 change nothing here, so about half the frames see just the moves.
            switch (rnd.Next(12))
            {
                case 0: things[rnd.Next(things.Count)].SetActive(false); break;
                case 1: things.Find(o => !o.ActiveInHierarchy)?.SetActive(true); break;
                case 2: var c = things[rnd.Next(things.Count)].GetComponent<BoxCollider2D>()!; c.IsTrigger = !c.IsTrigger; break;
                case 3: kit.Engine.Destroy(things[rnd.Next(things.Count)]); break;
                case 4: Make(kit.Engine); break;
                case 5: things[rnd.Next(things.Count)].GetComponent<BoxCollider2D>()!.Size *= 1.2f; break;
            }
        }
    }

    private static HashSet<(string, string)> Overlapping(List<GameObject> things)
    {
        var pairs = new HashSet<(string, string)>();
        // An object asked to be destroyed before the frame is dead by the time this runs, so its
        // last step must report no entry for it.
        var live = things.Where(o => o.IsAlive && o.ActiveInHierarchy && !o.IsDestroyRequested).Select(o => o.GetComponent<BoxCollider2D>()!).ToList();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
                if ((live[i].IsTrigger || live[j].IsTrigger) && live[i].Bounds.Overlaps(live[j].Bounds))
                {
                    var (a, b) = (live[i].GameObject.Name, live[j].GameObject.Name);
                    pairs.Add(string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a));
                }
        return pairs;
    }
}
