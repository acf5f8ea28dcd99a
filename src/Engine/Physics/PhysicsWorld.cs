using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Engine.Physics;

/// <summary>
/// Bodies, colliders and trigger contacts. Each step integrates the bodies, then compares the
/// set of overlapping pairs with the previous step's and reports the new ones.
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
        if (_collidersDirty) { _colliders.RemoveAll(static c => !c.IsAlive); _collidersDirty = false; }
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
        int n = 0;
        if (_active.Length < _colliders.Count)
        {
            int size = Math.Max(_colliders.Count, _active.Length * 2);
            Array.Resize(ref _active, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _triggers, size);
        }
        foreach (var c in _colliders)
        {
            if (!c.Participates) continue;
            _active[n] = c;
            _boxes[n] = c.Bounds;
            _triggers[n] = c.IsTrigger;
            n++;
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        var sink = new Sink(this);
        _broad.FindPairs(_boxes.AsSpan(0, n), _triggers.AsSpan(0, n), ref sink);
        Array.Clear(_active, n, _active.Length - n);
    }

    private readonly struct Sink(PhysicsWorld world) : IPairSink
    {
        public void Pair(int a, int b)
        {
            var ca = world._active[a];
            var cb = world._active[b];
            if (ca.GameObject == cb.GameObject) return;
            if (ca.Id > cb.Id) (ca, cb) = (cb, ca);
            long key = ((long)ca.Id << 32) | (uint)cb.Id;
            if (world._current.Add(key) && !world._previous.Contains(key)) world._entered.Add((ca, cb));
        }
    }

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
    }
}
