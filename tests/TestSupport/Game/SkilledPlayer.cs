using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Scenes;
using Flipside.Game.World;

namespace Flipside.Game.Tests.World;

/// <summary>
/// A careful player for the real run. It sees a hazard only once it is in view and a
/// reaction time has passed. It plans as a good player does: be on the side away from the
/// next obstacle (obstacles cannot be killed), get there early, knife every enemy on that
/// side, and slip over for a diamond when the way there and back is clear. It presses the
/// run's on-screen controls.
/// </summary>
public sealed class SkilledPlayer
{
    /// <summary>Game seconds a flip needs before the runner is clear of the lane it leaves.</summary>
    private const double Clear = 0.3;

    /// <summary>Game seconds a flip needs to land on the other side.</summary>
    private const double Land = 0.36;

    private readonly GameEngine _engine;
    private readonly bool _throughKeys;
    private readonly GamePlayScene.Parts _parts;
    private readonly Dictionary<long, double> _firstSeen = new();
    private readonly Dictionary<long, int> _knivesAt = new();

    /// <param name="throughKeys">Press the controls' keys, as a recorded run sees them, rather than the controls themselves.</param>
    public SkilledPlayer(GameEngine engine, GamePlayScene.Parts parts, double reaction = 0.2, bool chaseDiamonds = true, bool throughKeys = false)
    {
        _throughKeys = throughKeys;
        _engine = engine;
        _parts = parts;
        Reaction = reaction;
        ChaseDiamonds = chaseDiamonds;
    }

    /// <summary>Real seconds from a thing coming into view to the first reaction to it.</summary>
    public double Reaction { get; }

    public bool ChaseDiamonds { get; }

    public int Flips { get; private set; }
    public int Throws { get; private set; }
    public int DiamondFlips { get; private set; }

    /// <summary>What it did last, for a report when it dies.</summary>
    public List<string> Trace { get; } = new();

    private readonly record struct Seen(GameObject O, int Lane, double Enter, double Exit, string Kind, int Needs);

    /// <summary>Looks and acts; call before each frame.</summary>
    public void Act()
    {
        if (_engine.Time.TimeScale <= 0) return;
        var player = _parts.Player;
        var pBox = player.boxCol!.Bounds;
        int lane = player.counter % 2;
        float rest = lane == 0 ? Layout.FloorRest : Layout.CeilingRest;
        if (Math.Abs(player.Transform.Position.Y - rest) > 0.03f) return;

        var seen = Look(pBox);

        // Knives for the enemies on this side, nearest first.
        foreach (var s in seen.Where(s => s.Kind != "Obstacle" && s.Lane == lane).OrderBy(s => s.Enter))
        {
            int sent = _knivesAt.GetValueOrDefault(s.O.Id);
            if (sent >= s.Needs) continue;
            if (player.count > 2) break;
            Press(_parts.Knife, Engine.Input.Key.J);
            Throws++;
            _knivesAt[s.O.Id] = sent + 1;
            // A key counts once a frame: the next knife waits for the next look.
            if (_throughKeys) break;
            break;
        }

        var next = seen.Where(s => s.Kind == "Obstacle").OrderBy(s => s.Exit).FirstOrDefault();
        int target = next.O is null ? lane : 1 - next.Lane;

        if (target != lane)
        {
            if (SafeToFlip(seen, lane)) Flip($"away from {next.O!.Name} {next.Enter:F2}-{next.Exit:F2}");
            else Trace.Add($"{_engine.Time.GameTime:F2} waiting to leave for {next.O!.Name} {next.Enter:F2}: {Describe(seen)}");
            return;
        }

        if (!ChaseDiamonds) return;
        // A diamond on the other side: over, collect, back, all before anything gets in the way.
        foreach (var gem in Gems(pBox).Where(g => g.Lane != lane && g.Enter > Land).OrderBy(g => g.Enter))
        {
            double back = gem.Enter + 0.05;
            bool ok = SafeToFlip(seen, lane) && seen.All(s =>
                s.Exit < 0.02 || Doomed(s)
                || (s.Lane == lane
                    ? s.Enter > back + Land + (s.Kind == "Obstacle" ? 0.05 : 0.25)
                    : s.Enter > back + Clear + 0.05));
            if (ok)
            {
                DiamondFlips++;
                Flip("for a diamond");
            }
            break;
        }
    }

    /// <summary>An enemy that has all the knives it needs on their way.</summary>
    private bool Doomed(Seen s) => s.Kind != "Obstacle" && s.Enter > 0.12 && _knivesAt.GetValueOrDefault(s.O.Id) >= s.Needs;

    /// <summary>Nothing on this side catches the runner before it is clear, nothing on the other side before it can deal with it.</summary>
    private bool SafeToFlip(List<Seen> seen, int lane) => seen.All(s =>
        s.Exit < 0.02
        || (s.Lane == lane ? s.Enter > Clear || Doomed(s) : s.Enter > Land + (s.Kind == "Obstacle" ? 0.05 : 0.25)));

    private void Press(Engine.Ui.Button control, Engine.Input.Key key)
    {
        if (_throughKeys) _engine.Input.Tap(key);
        else control.Click();
    }

    private static string Describe(List<Seen> seen) => string.Join(", ", seen.Select(s => $"{s.O.Name}@{s.Enter:F2}-{s.Exit:F2}"));

    private void Flip(string why)
    {
        Trace.Add($"{_engine.Time.GameTime:F2} flip from lane {_parts.Player.counter % 2} {why}");
        Press(_parts.Flip, Engine.Input.Key.Space);
        Flips++;
        // Knives already thrown fly on in the lane being left.
        _knivesAt.Clear();
    }

    private static int LaneOf(Aabb b) => b.Center.Y < -0.5f ? 0 : 1;

    private IEnumerable<(int Lane, double Enter, double Exit)> Gems(Aabb p)
    {
        foreach (var o in _engine.Scene.FindWithTag("coin"))
        {
            var box = o.GetComponent<BoxCollider2D>()!.Bounds;
            if (box.MinX > 8 || box.MaxX < p.MinX) continue;
            float v = o.GetComponent<Obstacles>()!.Speed;
            yield return (LaneOf(box), (box.MinX - p.MaxX) / v, (box.MaxX - p.MinX) / v);
        }
    }

    private List<Seen> Look(Aabb p)
    {
        double now = _engine.Time.UnscaledTime;
        var list = new List<Seen>();
        foreach (var tag in new[] { "Enemy", "enemyred", "Obstacle" })
            foreach (var o in _engine.Scene.FindWithTag(tag))
            {
                var box = o.GetComponent<BoxCollider2D>()!.Bounds;
                if (box.MinX > 8 || box.MaxX < p.MinX) continue;
                if (!_firstSeen.TryGetValue(o.Id, out var at)) _firstSeen[o.Id] = at = now;
                if (now - at < Reaction) continue;
                float v = o.GetComponent<Obstacles>()?.Speed ?? -o.GetComponent<Body2D>()!.Velocity.X;
                double enter = Math.Max(0, (box.MinX - p.MaxX) / v), exit = (box.MaxX - p.MinX) / v;
                int needs = tag == "enemyred" ? 2 - (o.GetComponent<RedEnemyContacts>()?.count ?? 0) : 1;
                list.Add(new Seen(o, LaneOf(box), enter, exit, tag, needs));
            }
        return list;
    }
}
