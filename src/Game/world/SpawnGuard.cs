using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Run;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>
/// Keeps every run fair: a spawner asks it before it creates a hazard, and it holds the spawn
/// back while the new hazard would leave the runner a lane change narrower than
/// <see cref="minimumWindow"/> seconds of real time. It foresees when each hazard on its way
/// passes the runner from where it is and the speed the active tier gives its kind, up to the
/// next switch of the timetable and the next tier's speed after it; everything in the corridor
/// is inside the tier markers, so all of one kind move alike.
/// </summary>
public sealed class SpawnGuard : Behaviour
{
    /// <summary>The runner's collider: what the hazards pass.</summary>
    public BoxCollider2D? runner;

    /// <summary>The speed tier markers, lowest first.</summary>
    public GameObject?[] markers = [];

    /// <summary>When the next marker comes on: everything then changes speed at once.</summary>
    public SpeedTierSchedule? timetable;

    /// <summary>The narrowest lane change allowed, in seconds of real time.</summary>
    public float minimumWindow = 0.5f;

    /// <summary>Width assumed for a hazard not yet made: the widest collider.</summary>
    public float hazardWidth = 1.05f;

    /// <summary>Where the lanes meet: below is the floor lane (0), above the ceiling lane (1).</summary>
    public float laneSplit = -0.5f;

    /// <summary>Real seconds added to the window for the time the frames take to notice a passage.</summary>
    private const float Margin = 0.04f;

    private Passage[] _run = new Passage[32];

    /// <summary>Whether a hazard made now at <paramref name="at"/> would close a lane change too far.</summary>
    public bool Holds(bool obstacle, Vector3 at)
    {
        if (runner is null || !runner.IsAlive) return false;
        var r = runner.Bounds;
        double now = Engine.Time.GameTime;
        var (obstacleSpeed, enemySpeed) = Speeds(ActiveTier());
        var next = Speeds(NextTier(now, out double switchAt));
        var obstacles = new Motion(obstacleSpeed, next.Obstacle, switchAt - now);
        var enemies = new Motion(enemySpeed, next.Enemy, switchAt - now);

        int n = 0;
        var objects = Engine.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy || !IsHazard(o.Tag, out bool fixedOne)) continue;
            if (o.GetComponent<BoxCollider2D>() is not { } c) continue;
            var b = c.Bounds;
            Add(ref n, Foresee(fixedOne, b.Center.Y, b.MinX, b.MaxX, fixedOne ? obstacles : enemies, r, now));
        }
        var without = _run.AsSpan(0, n);
        without.Sort(ByEnter);
        double old = LaneWindows.Narrowest(without);
        int before = n;
        Add(ref n, Foresee(obstacle, at.Y, at.X - hazardWidth / 2, at.X + hazardWidth / 2, obstacle ? obstacles : enemies, r, now));
        if (n == before) return false;
        var with = _run.AsSpan(0, n);
        with.Sort(ByEnter);
        double narrowest = LaneWindows.Narrowest(with);
        // The ramp may step up once before the new hazard arrives.
        float scale = MathF.Min(1.9f, Engine.Time.TimeScale + 0.1f);
        if (narrowest >= (minimumWindow + Margin) * scale) return false;
        // A window already narrow (foreseen before a tier changed) does not stop every spawn; only a narrower one does.
        return narrowest < old;
    }

    private static readonly Comparison<Passage> ByEnter = static (a, b) => a.Enter.CompareTo(b.Enter);

    /// <summary>Speeds now, and from a tier switch <see cref="Span"/> game seconds away on.</summary>
    private readonly record struct Motion(float Now, float Later, double Span)
    {
        /// <summary>Game seconds to cover <paramref name="d"/> units.</summary>
        public double Time(float d)
        {
            if (Span <= 0 || d <= Now * Span) return d / Now;
            return Span + (d - Now * Span) / Later;
        }
    }

    private Passage? Foresee(bool obstacle, float y, float minX, float maxX, Motion m, Aabb runner, double now)
    {
        if (m.Now <= 0 || m.Later <= 0 || maxX < runner.MinX) return null;
        double enter = now + m.Time(Math.Max(0, minX - runner.MaxX));
        double exit = now + m.Time(maxX - runner.MinX);
        return new Passage(obstacle, y < laneSplit ? 0 : 1, enter, exit);
    }

    private static (float Obstacle, float Enemy) Speeds(string tier) =>
        (SpeedTier.Of(tier, out float s, out _) ? s : Obstacles.StartSpeed, -(Enemy.TierVelocity(tier) ?? Enemy.StartVelocity));

    /// <summary>The tier that comes next, or the active one when none is due.</summary>
    private string NextTier(double now, out double at)
    {
        at = double.PositiveInfinity;
        if (timetable?.NextSwitch(now, out double when) is { } m)
        {
            at = when;
            return m.Tag;
        }
        return ActiveTier();
    }

    private void Add(ref int n, Passage? p)
    {
        if (p is not { } v) return;
        if (n == _run.Length) Array.Resize(ref _run, n * 2);
        _run[n++] = v;
    }

    private string ActiveTier()
    {
        for (int i = markers.Length - 1; i >= 0; i--)
            if (markers[i] is { } m && m.IsAlive && m.ActiveInHierarchy) return m.Tag;
        return "";
    }

    private static bool IsHazard(string tag, out bool obstacle)
    {
        obstacle = tag is Tags.Obstacle or Tags.InvisibleObstacle;
        return obstacle || tag is Tags.Enemy or Tags.InvisibleEnemy or Tags.RedEnemy or Tags.InvisibleRedEnemy;
    }
}
