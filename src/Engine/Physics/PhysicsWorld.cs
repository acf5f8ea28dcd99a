using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Engine.Physics;

/// <summary>
/// Bodies, colliders and trigger contacts. Each step integrates the bodies, then compares the
/// set of overlapping pairs with the previous step's and reports the new ones. Only the
/// colliders that changed (moved, resized, shown, made a trigger or not) are looked at
/// again: the pairs of two that did not change are what they were. When most changed, one
/// sweep over all is cheaper than a query for each.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    private readonly List<Body2D> _bodies = new();
    private readonly List<BoxCollider2D> _colliders = new();
    private readonly BroadPhase _broad = new();
    private Aabb[] _boxes = new Aabb[64];
    private bool[] _triggers = new bool[64];
    private BoxCollider2D[] _active = new BoxCollider2D[64];
    private HashSet<long> _previous = new(PairKeyComparer.Instance);
    private HashSet<long> _current = new(PairKeyComparer.Instance);
    private readonly List<(BoxCollider2D A, BoxCollider2D B, long Key)> _fresh = new();
    private int[] _order = new int[64];
    private bool _everyoneMoved = true;
    // Whether the colliders' partner lists match the pairs: a sweep over all skips them (when
    // most things move every step, as in a run, they would be rebuilt for nothing), and the
    // first look-up of a few movers after it sweeps once more to rebuild them.
    private bool _partnersKept;
    // A collider left while the partner lists were not kept: its pairs are found by a sweep.
    private bool _leftUnkept;
    private readonly List<(BoxCollider2D A, BoxCollider2D B)> _entered = new();
    private readonly List<BoxCollider2D> _solids = new();
    private bool _collidersDirty;
    private bool _bodiesDirty;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    /// <summary>World gravity for a gravity scale of 1.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Draw bodies between their last two steps (fixed-step interpolation), so that what
    /// physics moves glides like what moves every frame. Drawing only: no position changes.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>How far game time has gone from the last step towards the next, 0 to 1.</summary>
    public float StepFraction { get; internal set; }

    /// <summary>
    /// What to add to an object's position to draw it: the offset of the nearest body on it or
    /// an ancestor, back along its last step by the part of the step not yet reached. Zero for a
    /// body moved by something else since that step (a flip, a spawn): it is drawn where it is.
    /// </summary>
    public Vector3 DrawOffset(Transform t)
    {
        if (!Interpolate) return Vector3.Zero;
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Body2D>() is not { } b) continue;
            if (!b.Stepped || at.Position != b.StepTo) return Vector3.Zero;
            return (b.StepFrom - b.StepTo) * (1 - StepFraction);
        }
        return Vector3.Zero;
    }

    internal void AddBody(Body2D b) => _bodies.Add(b);
    internal void RemoveBody(Body2D b) => _bodiesDirty = true;
    internal void AddCollider(BoxCollider2D c) => _colliders.Add(c);
    internal void RemoveCollider(BoxCollider2D c) => _collidersDirty = true;

    /// <summary>Drops destroyed components from the lists, keeping creation order.</summary>
    internal void Compact()
    {
        if (_bodiesDirty) { _bodies.RemoveAll(static b => !b.IsAlive); _bodiesDirty = false; }
        if (_collidersDirty)
        {
            foreach (var c in _colliders)
                if (!c.IsAlive) Leave(c);
            _colliders.RemoveAll(static c => !c.IsAlive);
            _collidersDirty = false;
        }
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        Integrate(dt);
        FindContacts();
        Report();
    }

    private void Integrate(float dt)
    {
        _solids.Clear();
        foreach (var c in _colliders)
            if (!c.IsTrigger && c.Participates && !HasDynamicBody(c.GameObject)) _solids.Add(c);

        foreach (var b in _bodies)
        {
            if (!b.IsActiveAndEnabled || b.BodyType == BodyType.Static) { b.Stepped = false; continue; }
            var t = b.Transform;
            b.StepFrom = t.Position;
            b.Stepped = true;
            if (b.BodyType == BodyType.Dynamic) b.Velocity += Gravity * (b.GravityScale * dt);
            var v = b.Velocity;
            var p = t.Position;
            var col = b.BodyType == BodyType.Dynamic ? b.GetComponent<BoxCollider2D>() : null;
            if (col is null || col.IsTrigger || !col.Participates || _solids.Count == 0)
            {
                t.Position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
                b.StepTo = t.Position;
                continue;
            }
            // Move one axis at a time and stop at the first solid surface in the way.
            var box = col.Bounds;
            float dy = Clip(box, v.Y * dt, vertical: true, ref v.Y);
            if (dy != 0) box = Shift(box, dy, vertical: true);
            float dx = Clip(box, v.X * dt, vertical: false, ref v.X);
            b.Velocity = v;
            t.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
            b.StepTo = t.Position;
        }
    }

    /// <summary>
    /// How far <paramref name="box"/> can move by <paramref name="d"/> along one axis before a
    /// solid's surface stops it; a stop zeroes that axis of the velocity.
    /// </summary>
    private float Clip(Aabb box, float d, bool vertical, ref float velocity)
    {
        if (d == 0) return 0;
        float lo = vertical ? box.MinY : box.MinX, hi = vertical ? box.MaxY : box.MaxX;
        var moved = Shift(box, d, vertical);
        foreach (var s in _solids)
        {
            var sb = s.Bounds;
            if (!moved.Overlaps(sb)) continue;
            float sLo = vertical ? sb.MinY : sb.MinX, sHi = vertical ? sb.MaxY : sb.MaxX;
            if (d < 0 && lo >= sHi - 1e-4f) { d = sHi - lo; velocity = 0; }
            else if (d > 0 && hi <= sLo + 1e-4f) { d = sLo - hi; velocity = 0; }
            moved = Shift(box, d, vertical);
        }
        return d;
    }

    private static Aabb Shift(Aabb box, float d, bool vertical) => vertical
        ? box with { MinY = box.MinY + d, MaxY = box.MaxY + d }
        : box with { MinX = box.MinX + d, MaxX = box.MaxX + d };

    private static bool HasDynamicBody(GameObject o) => o.GetComponent<Body2D>() is { BodyType: BodyType.Dynamic };

    private void FindContacts()
    {
        int n = 0, moved = 0;
        if (_active.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _active.Length * 2);
            Array.Resize(ref _active, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _triggers, size);
        }
        foreach (var c in _colliders)
        {
            if (!c.Participates)
            {
                if (c.WasIn) Leave(c);
                continue;
            }
            var box = c.Bounds;
            c.Moved = _everyoneMoved || !c.WasIn || box != c.LastBox || c.IsTrigger != c.LastTrigger;
            if (c.Moved) moved++;
            c.Slot = n;
            _active[n] = c;
            _boxes[n] = box;
            _triggers[n] = c.IsTrigger;
            n++;
        }
        if (moved * 4 > n) SweepAll(n, keepPartners: false);
        else if (moved > 0 || _leftUnkept)
        {
            if (_partnersKept) QueryMoved(n);
            else SweepAll(n, keepPartners: true);
        }
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (!c.Moved) continue;
            c.LastBox = _boxes[i];
            c.LastTrigger = _triggers[i];
            c.WasIn = true;
        }
        _everyoneMoved = false;
        Array.Clear(_active, n, _active.Length - n);
    }

    // Every pair again, as one sweep and prune over all.
    private void SweepAll(int n, bool keepPartners)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        // Lists are filled only while they are kept, so when they were not they are empty
        // already: a run, where most things move every step, skips this pass over all.
        if (_partnersKept)
            foreach (var c in _colliders) c.Partners.Clear();
        _partnersKept = keepPartners;
        _leftUnkept = false;
        var sink = new Sink(this, keepPartners);
        _broad.FindPairs(_boxes.AsSpan(0, n), _triggers.AsSpan(0, n), ref sink);
    }

    private readonly struct Sink(PhysicsWorld world, bool keepPartners) : IPairSink
    {
        public void Pair(int a, int b)
        {
            var ca = world._active[a];
            var cb = world._active[b];
            if (ca.GameObject == cb.GameObject) return;
            if (ca.Id > cb.Id) (ca, cb) = (cb, ca);
            long key = Key(ca, cb);
            if (!world._current.Add(key)) return;
            if (keepPartners)
            {
                ca.Partners.Add(cb);
                cb.Partners.Add(ca);
            }
            if (!world._previous.Contains(key)) world._entered.Add((ca, cb));
        }
    }

    // Few changed: each of them is looked up among all, in the order of left edges.
    private void QueryMoved(int n)
    {
        if (_order.Length < n) Array.Resize(ref _order, Math.Max(n, _order.Length * 2));
        var order = _order.AsSpan(0, n);
        for (int i = 0; i < n; i++) order[i] = i;
        var boxes = _boxes.AsSpan(0, n);
        order.Sort(new LeftEdgeOrder(_boxes));
        float widest = 0;
        for (int i = 0; i < n; i++) widest = Math.Max(widest, boxes[i].MaxX - boxes[i].MinX);
        // Room for rounding: the exact test follows.
        widest = widest * 1.001f + 1e-3f;

        for (int i = 0; i < n; i++)
        {
            var m = _active[i];
            if (!m.Moved) continue;
            ref readonly var bm = ref boxes[i];
            int k = FirstFrom(order, boxes, bm.MinX - widest);
            for (; k < n; k++)
            {
                int j = order[k];
                ref readonly var bq = ref boxes[j];
                if (bq.MinX >= bm.MaxX) break;
                if (j == i || (_active[j].Moved && j < i)) continue;
                if (!(_triggers[i] || _triggers[j]) || !bm.Overlaps(bq)) continue;
                var q = _active[j];
                if (m.GameObject == q.GameObject) continue;
                var (a, b) = m.Id < q.Id ? (m, q) : (q, m);
                _fresh.Add((a, b, Key(a, b)));
            }
        }
        foreach (var (a, b, key) in _fresh)
            if (!_current.Contains(key)) _entered.Add((a, b));
        for (int i = 0; i < n; i++)
        {
            var m = _active[i];
            if (!m.Moved) continue;
            foreach (var q in m.Partners)
            {
                _current.Remove(Key(m, q));
                if (!q.Moved) q.Partners.Remove(m);
            }
        }
        for (int i = 0; i < n; i++)
            if (_active[i].Moved) _active[i].Partners.Clear();
        foreach (var (a, b, key) in _fresh)
        {
            _current.Add(key);
            a.Partners.Add(b);
            b.Partners.Add(a);
        }
        _fresh.Clear();
    }

    private static int FirstFrom(ReadOnlySpan<int> order, ReadOnlySpan<Aabb> boxes, float x)
    {
        int lo = 0, hi = order.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (boxes[order[mid]].MinX < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private readonly struct LeftEdgeOrder(Aabb[] boxes) : IComparer<int>
    {
        public int Compare(int x, int y) => boxes[x].MinX.CompareTo(boxes[y].MinX);
    }

    // A collider that no longer takes part (hidden, disabled, destroyed) leaves its pairs.
    private void Leave(BoxCollider2D c)
    {
        c.WasIn = false;
        if (!_partnersKept)
        {
            _leftUnkept = true;
            return;
        }
        foreach (var q in c.Partners)
        {
            _current.Remove(Key(c, q));
            q.Partners.Remove(c);
        }
        c.Partners.Clear();
    }

    private static long Key(BoxCollider2D a, BoxCollider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Report()
    {
        if (_entered.Count == 0) return;
        // Deterministic order: by the colliders' creation.
        _entered.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        for (int i = 0; i < _entered.Count; i++)
        {
            var (a, b) = _entered[i];
            // A thing destroyed by an earlier contact of this step forms no new pair.
            if (a.GameObject.IsDestroyRequested || b.GameObject.IsDestroyRequested) continue;
            _engine.SendTrigger(a.GameObject, b);
            _engine.SendTrigger(b.GameObject, a);
        }
        _entered.Clear();
    }

    /// <summary>Forgets every pair (a new scene).</summary>
    internal void Reset()
    {
        _previous.Clear();
        _current.Clear();
        foreach (var c in _colliders)
        {
            c.Partners.Clear();
            c.WasIn = false;
        }
        _everyoneMoved = true;
    }
}
