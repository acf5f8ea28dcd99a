/*
 * Compares the fast pair search of BroadPhase with its own AllPairs check on seeded random boxes.
 * Both report into a Collect sink and the lists are compared sorted, so the order of reports is
 * free but a missing or doubled pair fails. One BroadPhase serves all three rounds while the boxes
 * drift, so stale state from an earlier round would show.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Engine.Tests.Physics;

public class BroadPhaseTests
{
    private struct Collect : IPairSink
    {
        /// <summary>
        /// Must be set in the initializer: a default Collect holds a null list, and the first Pair
        /// would throw.
        /// </summary>
        public List<(int, int)> Pairs;
        public void Pair(int a, int b) => Pairs.Add((a, b));
    }

    [Theory]
    [InlineData(1, 32, 10f)]
    [InlineData(2, 500, 30f)]
    [InlineData(3, 2000, 100f)]
    public void Finds_exactly_the_pairs_of_the_all_pairs_check(int seed, int count, float area)
    {
        var rnd = new RandomSource((ulong)seed);
        var boxes = new Aabb[count];
        var triggers = new bool[count];
        for (int i = 0; i < count; i++)
        {
            float x = rnd.Range(0f, area), y = rnd.Range(0f, area);
            float w = rnd.Range(0.1f, 2f), h = rnd.Range(0.1f, 2f);
            // Some boxes share edges exactly: touching is not overlapping.
            if (i % 7 == 0 && i > 0) x = boxes[i - 1].MaxX;
            boxes[i] = new Aabb(x, y, x + w, y + h);
            // The upper bound is excluded, so this draws 0, 1 or 2 and about two boxes in three
            // are triggers.
            triggers[i] = rnd.Range(0, 3) != 0;
        }
        var broad = new BroadPhase();
        for (int round = 0; round < 3; round++)
        {
            var fast = new Collect { Pairs = new() };
            var all = new Collect { Pairs = new() };
            broad.FindPairs<Collect>(boxes, triggers, ref fast);
            BroadPhase.AllPairs<Collect>(boxes, triggers, ref all);
            // Without any overlap the comparison below would pass on two empty lists.
            Assert.NotEmpty(all.Pairs);
            Assert.Equal(all.Pairs.Order(), fast.Pairs.Order());
            // Move things a little, as a frame does.
            for (int i = 0; i < count; i++)
            {
                float d = rnd.Range(-0.5f, 0.5f);
                boxes[i] = boxes[i] with { MinX = boxes[i].MinX + d, MaxX = boxes[i].MaxX + d };
            }
        }
    }
}
