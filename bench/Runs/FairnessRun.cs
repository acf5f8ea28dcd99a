using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Bench.Runs;

/// <summary>
/// Is every run fair? Plays the real run scene headless with the runner untouchable, for many
/// seeds, and records when each hazard passes the runner. An obstacle cannot be killed, so the
/// runner must be in the other lane while it passes; two obstacles in turn in opposite lanes
/// force a lane change between them. Its window is the longest stretch of real time between the
/// first one leaving and the second one arriving in which no enemy passes in the lane being
/// entered (an enemy there must have passed, or be knifed once the runner has landed). Prints
/// the windows by speed tier and, last, the narrowest of all.
/// </summary>
public static class FairnessRun
{
    private const float RunnerHalfWidth = 0.35f;

    public static int Run(string[] args)
    {
        int seeds = IntArg(args, "--seeds", 50);
        double seconds = IntArg(args, "--seconds", 150);
        var all = new List<Window>();
        for (int seed = 1; seed <= seeds; seed++)
            all.AddRange(Windows((ulong)seed, Play((ulong)seed, seconds)));

        Console.WriteLine($"Fairness: {seeds} seeds x {seconds:F0} s of game time, frames of 1/120 to 1/300 s");
        Console.WriteLine($"{all.Count} forced lane changes; windows in real seconds:");
        string[] tiers = ["before 25 s", "25-70 s (ob1)", "70-130 s (ob2)", "130 s on (ob3)"];
        for (int i = 0; i < tiers.Length; i++)
        {
            var w = all.Where(x => Tier(x.GameTime) == i).Select(x => x.Seconds).Order().ToList();
            if (w.Count == 0) continue;
            Console.WriteLine($"  {tiers[i],-16} {w.Count,5} changes, narrowest {w[0]:F3} s, 1st percentile {w[w.Count / 100]:F3} s, median {w[w.Count / 2]:F3} s");
        }
        foreach (var w in all.OrderBy(x => x.Seconds).Take(5))
            Console.WriteLine($"  seed {w.Seed,3} at {w.GameTime,7:F2} s: {w.Seconds:F3} s ({w.What})");
        var n = all.MinBy(x => x.Seconds);
        Console.WriteLine($"narrowest lane change: {n.Seconds:F3} s (seed {n.Seed} at {n.GameTime:F2} s)");
        return 0;
    }

    private static int Tier(double t) => t < 25 ? 0 : t < 70 ? 1 : t < 130 ? 2 : 3;

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>One hazard's passage over the runner's x, in real and game seconds.</summary>
    internal readonly record struct Seen(string Name, bool Obstacle, int Lane, double Enter, double Exit, double GameEnter, double GameExit);

    private readonly record struct Window(ulong Seed, double Seconds, double GameTime, string What);

    private sealed class Track
    {
        public float MinX, MaxX;
        public double Real, Game;
        public double Enter = double.NaN, GameEnter;
        public int Lane;
        public bool Obstacle;
        public string Name = "";
    }

    /// <summary>Plays one seed and returns every hazard's passage, in order of arrival.</summary>
    internal static List<Seen> Play(ulong seed, double seconds)
    {
        var engine = new GameEngine(new EngineOptions { Seed = seed, Store = KeyValueStore.InMemory() });
        // The spawns as a player past the first runs' lessons meets them.
        engine.Store.SetInt(SaveKeys.Lessons, Lessons.AllLearntValue);
        FlipsideGame.Install(engine);
        engine.StartScene(SceneNames.Run);
        engine.Frame(1f / 300);
        var parts = engine.Scene.Parts<GamePlayScene.Parts>();
        foreach (var o in new[] { parts.Player.GameObject, parts.Shield })
            if (o.GetComponent<BoxCollider2D>() is { } c) c.Enabled = false;

        float rMin = Layout.PlayerX - RunnerHalfWidth, rMax = Layout.PlayerX + RunnerHalfWidth;
        var tracks = new Dictionary<long, Track>();
        var done = new List<Seen>();
        var seen = new HashSet<long>();
        var passed = new HashSet<long>();
        // Frame times wander as a window's do; that decides which of the enemy timers' calls spawn.
        var jitter = new Random((int)seed);
        while (engine.Time.GameTime < seconds)
        {
            engine.Frame(1f / (120 + jitter.Next(181)));
            double real = engine.Time.UnscaledTime, game = engine.Time.GameTime;
            seen.Clear();
            foreach (var o in engine.Scene.Objects)
            {
                if (!o.IsAlive || !IsHazard(o.Tag) || passed.Contains(o.Id) || o.GetComponent<BoxCollider2D>() is not { } col) continue;
                seen.Add(o.Id);
                var b = col.Bounds;
                if (!tracks.TryGetValue(o.Id, out var t))
                {
                    tracks[o.Id] = new Track
                    {
                        MinX = b.MinX,
                        MaxX = b.MaxX,
                        Real = real,
                        Game = game,
                        Name = o.Name,
                        Lane = b.Center.Y < -0.5f ? 0 : 1,
                        Obstacle = o.Tag is Tags.Obstacle or Tags.InvisibleObstacle,
                    };
                    continue;
                }
                if (double.IsNaN(t.Enter) && b.MinX <= rMax)
                {
                    double f = Fraction(t.MinX, b.MinX, rMax);
                    t.Enter = Lerp(t.Real, real, f);
                    t.GameEnter = Lerp(t.Game, game, f);
                }
                if (!double.IsNaN(t.Enter) && b.MaxX < rMin)
                {
                    double f = Fraction(t.MaxX, b.MaxX, rMin);
                    done.Add(new Seen(t.Name, t.Obstacle, t.Lane, t.Enter, Lerp(t.Real, real, f), t.GameEnter, Lerp(t.Game, game, f)));
                    tracks.Remove(o.Id);
                    passed.Add(o.Id);
                    continue;
                }
                (t.MinX, t.MaxX, t.Real, t.Game) = (b.MinX, b.MaxX, real, game);
            }
            // Gone mid-passage (a crate that gave way, a killed enemy): it passed as far as it got.
            foreach (var (id, t) in tracks.ToArray())
            {
                if (seen.Contains(id)) continue;
                if (!double.IsNaN(t.Enter)) done.Add(new Seen(t.Name, t.Obstacle, t.Lane, t.Enter, t.Real, t.GameEnter, t.Game));
                tracks.Remove(id);
            }
        }
        done.Sort((a, b) => a.Enter.CompareTo(b.Enter));
        return done;
    }

    private static bool IsHazard(string tag) => tag is Tags.Enemy or Tags.RedEnemy or Tags.Obstacle or Tags.InvisibleObstacle or Tags.InvisibleEnemy or Tags.InvisibleRedEnemy;

    private static double Fraction(float from, float to, float at) => from == to ? 1 : Math.Clamp((from - at) / (double)(from - to), 0, 1);

    private static double Lerp(double a, double b, double f) => a + (b - a) * f;

    /// <summary>The windows of every forced lane change of one run, by the game's own rule.</summary>
    private static IEnumerable<Window> Windows(ulong seed, List<Seen> run)
    {
        var passages = run.Select(p => new Passage(p.Obstacle, p.Lane, p.Enter, p.Exit)).ToArray();
        for (int i = LaneWindows.NextObstacle(passages, -1); i >= 0;)
        {
            int j = LaneWindows.NextObstacle(passages, i);
            if (j < 0) break;
            if (passages[i].Lane != passages[j].Lane)
            {
                double w = LaneWindows.Window(passages, i, j, out double start);
                var into = run.Where(p => !p.Obstacle && p.Lane == run[i].Lane && p.Exit > run[i].Exit && p.Enter < run[j].Enter).Select(p => p.Name).ToList();
                string what = $"{run[i].Name} then {run[j].Name}" + (into.Count > 0 ? $"; {string.Join(", ", into)} in the lane entered" : "");
                yield return new Window(seed, w, GameTimeAt(run, start), what);
            }
            i = j;
        }
    }

    /// <summary>The game time of a real time: every window opens as some passage ends.</summary>
    private static double GameTimeAt(List<Seen> run, double real)
    {
        var p = run.MinBy(x => Math.Abs(x.Exit - real));
        return p.GameExit;
    }
}
