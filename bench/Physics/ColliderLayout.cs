using Flipside.Engine.Physics;

namespace Flipside.Bench.Physics;

/// <summary>Boxes laid out like the game's colliders, from a fixed seed.</summary>
public static class ColliderLayout
{
    /// <summary>
    /// Up to 64 boxes: a run's usual load along a 16×9 corridor (the view). Beyond that, the
    /// same mix over an area of 1,000 × 200 units.
    /// </summary>
    public static (Aabb[] Boxes, bool[] Triggers) Make(int count, int seed = 11)
    {
        bool corridor = count <= 64;
        return InArea(count, corridor ? 16 : 1000, corridor ? 9 : 200, seed);
    }

    /// <summary>The same mix of boxes over a <paramref name="width"/> × <paramref name="height"/> area.</summary>
    public static (Aabb[] Boxes, bool[] Triggers) InArea(int count, float width, float height, int seed = 11)
    {
        var random = new Random(seed);
        var boxes = new Aabb[count];
        var triggers = new bool[count];
        for (int i = 0; i < count; i++)
        {
            // Mostly small things (coins, hazards), some wide ones (platforms).
            float w = i % 8 == 0 ? 2 + random.NextSingle() * 4 : 0.4f + random.NextSingle() * 0.8f;
            float h = i % 8 == 0 ? 0.5f : 0.4f + random.NextSingle() * 0.8f;
            float x = random.NextSingle() * (width - w), y = random.NextSingle() * (height - h);
            boxes[i] = new Aabb(x, y, x + w, y + h);
            triggers[i] = i % 8 != 0; // platforms are solids; the rest are triggers
        }
        return (boxes, triggers);
    }
}
