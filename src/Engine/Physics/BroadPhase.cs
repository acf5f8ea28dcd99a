namespace Flipside.Engine.Physics;

/// <summary>
/// Sweep and prune along x. The order of boxes is kept from step to step, so the insertion
/// sort is nearly free when things move a little.
/// </summary>
public sealed class BroadPhase
{
    private int[] _order = Array.Empty<int>();
    private int _count;

    /// <summary>
    /// Calls <paramref name="onPair"/> (lower index first) for every pair of overlapping boxes of
    /// which at least one is marked in <paramref name="isTrigger"/>.
    /// </summary>
    public void FindPairs<TSink>(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<bool> isTrigger, ref TSink sink)
        where TSink : struct, IPairSink
    {
        int n = boxes.Length;
        if (_order.Length < n) Array.Resize(ref _order, Math.Max(n, _order.Length * 2));
        if (_count != n)
        {
            for (int i = 0; i < n; i++) _order[i] = i;
            _count = n;
        }
        var order = _order.AsSpan(0, n);
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            float key = boxes[item].MinX;
            int j = i - 1;
            while (j >= 0 && boxes[order[j]].MinX > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        for (int i = 0; i < n; i++)
        {
            int a = order[i];
            ref readonly var ba = ref boxes[a];
            for (int k = i + 1; k < n; k++)
            {
                int b = order[k];
                ref readonly var bb = ref boxes[b];
                if (bb.MinX >= ba.MaxX) break;
                if ((isTrigger[a] || isTrigger[b]) && ba.MinY < bb.MaxY && bb.MinY < ba.MaxY && ba.MinX < bb.MaxX)
                {
                    if (a < b) sink.Pair(a, b); else sink.Pair(b, a);
                }
            }
        }
    }

    /// <summary>The reference check: every pair tested.</summary>
    public static void AllPairs<TSink>(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<bool> isTrigger, ref TSink sink)
        where TSink : struct, IPairSink
    {
        for (int a = 0; a < boxes.Length; a++)
            for (int b = a + 1; b < boxes.Length; b++)
                if ((isTrigger[a] || isTrigger[b]) && boxes[a].Overlaps(boxes[b]))
                    sink.Pair(a, b);
    }
}

/// <summary>Receives pairs found by <see cref="BroadPhase"/>.</summary>
public interface IPairSink
{
    void Pair(int a, int b);
}
