using System.Globalization;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Replays;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.World;

namespace Flipside.Bench.Runs;

/// <summary>
/// A new player's first ten minutes, played by a newcomer bot that does what a lesson says
/// 0.4 s after it appears and nothing else, on ten seeds: whether it passes the first hazard
/// of each kind, how long its first three runs last, and the minute of its first consumable
/// purchase (it buys a shield in the real menu as soon as the balance covers one).
/// FIRST_RUNS_TRACE=1 prints each lesson's start and end and what stood near the runner when
/// a first hazard's run ended.
/// </summary>
public static class FirstRuns
{
    private const float Dt = 1f / 300;

    /// <summary>Real seconds counted for the menu between two runs (the end panel, Restart or Home and Play).</summary>
    private const double BetweenRuns = 5;

    public static int Run()
    {
        int passedAll = 0;
        var averages = new List<double>();
        var minutes = new List<double>();
        for (ulong seed = 1; seed <= 10; seed++)
        {
            var (passed, firstThree, minute) = Newcomer(seed);
            if (passed.Values.All(p => p)) passedAll++;
            averages.Add(firstThree.Average());
            if (minute is { } m) minutes.Add(m);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed,2}: first obstacle {Word(passed, Lesson.Flip)}, enemy {Word(passed, Lesson.Knife)}, red enemy {Word(passed, Lesson.RedKnife)}; " +
                $"first three runs {string.Join(" / ", firstThree.Select(s => s.ToString("F1", CultureInfo.InvariantCulture)))} s; " +
                $"first consumable at minute {(minute is { } x ? x.ToString("F1", CultureInfo.InvariantCulture) : "none in 30")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first hazard of each kind passed on {passedAll} of 10 seeds (goal 10 of 10)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first three runs: {averages.Average():F1} s on average (seeds' averages {averages.Min():F1}–{averages.Max():F1} s; goal at least 20 s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first consumable bought at minute {(minutes.Count > 0 ? minutes.Max().ToString("F1", CultureInfo.InvariantCulture) : "-")} at the latest, on {minutes.Count} of 10 seeds (goal within 10)"));
        return 0;
    }

    private static string Word(Dictionary<Lesson, bool> passed, Lesson l) =>
        passed.TryGetValue(l, out var p) ? p ? "passed" : "FAILED" : "never met";

    private static (Dictionary<Lesson, bool> Passed, List<double> FirstThree, double? Minute) Newcomer(ulong seed)
    {
        var store = KeyValueStore.InMemory();
        var passed = new Dictionary<Lesson, bool>();
        var durations = new List<double>();
        double played = 0;
        double? minute = null;
        for (int run = 0; (minute is null || run < 3 || passed.Count < 3) && played < 30 * 60; run++)
        {
            double seconds = PlayOne(seed * 1000 + (ulong)run, store, passed);
            durations.Add(seconds);
            played += seconds + BetweenRuns;
            if (BuyInMenu(store)) minute = played / 60;
        }
        return (passed, durations.Take(3).ToList(), minute);
    }

    private static MemoryLogSink Sink = new();
    private static readonly bool Trace = Environment.GetEnvironmentVariable("FIRST_RUNS_TRACE") is not null;

    private static GameEngine NewEngine(ulong seed, KeyValueStore store)
    {
        Sink = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Seed = seed, Store = store, Log = new Log(Sink) });
        FlipsideGame.Install(engine);
        return engine;
    }

    /// <summary>One run to its end; returns its real seconds and notes each kind's first lesson's outcome.</summary>
    private static double PlayOne(ulong seed, KeyValueStore store, Dictionary<Lesson, bool> passed)
    {
        var engine = NewEngine(seed, store);
        GameHost.RunTickets.Offer(new RunTicket("bench", seed, DateTimeOffset.UnixEpoch));
        engine.StartScene(SceneNames.Run);
        engine.Frame(Dt);
        var parts = engine.Scene.Parts<GamePlayScene.Parts>();
        var bot = new Newcomer(engine, parts);
        double start = engine.Time.UnscaledTime;
        (Lesson Kind, GameObject Hazard)? watching = null;
        while (RunRecorder.HitDistance is null && engine.Time.UnscaledTime - start < 600)
        {
            bot.Act();
            var was = parts.Lessons.Showing;
            engine.Frame(Dt);
            var lessons = parts.Lessons;
            if (Trace && lessons.Showing != was)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {engine.Time.GameTime:F2} g {engine.Time.UnscaledTime - start:F2} r: {was} -> {lessons.Showing} {lessons.Hazard?.Name} lane {parts.Player.counter % 2} scale {engine.Time.TimeScale:F3}"));
            if (lessons.Showing is { } l && l != Lesson.Shield && !passed.ContainsKey(l) && watching is null && lessons.Hazard is { } h)
                watching = (l, h);
            if (watching is { } w && Behind(w.Hazard, parts))
            {
                passed[w.Kind] = true;
                watching = null;
            }
        }
        if (Trace)
            foreach (var o in engine.Scene.Objects)
                if (o.IsAlive && o.ActiveInHierarchy && o.Tag is "Obstacle" or "Enemy" or "enemyred" && o.GetComponent<BoxCollider2D>() is { } c && c.Bounds.MinX < 3)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    end {engine.Time.GameTime:F2}: {o.Name} {o.Tag} x {c.Bounds.MinX:F2}..{c.Bounds.MaxX:F2} y {c.Bounds.Center.Y:F2}; player lane {parts.Player.counter % 2} x {parts.Player.boxCol!.Bounds.MinX:F2}..{parts.Player.boxCol!.Bounds.MaxX:F2}"));
        if (watching is { } failed)
        {
            passed[failed.Kind] = false;

        }
        double seconds = engine.Time.UnscaledTime - start;
        return seconds;
    }

    // Knifed, or gone past the runner.
    private static bool Behind(GameObject hazard, GamePlayScene.Parts parts) =>
        !hazard.IsAlive || !hazard.ActiveInHierarchy
        || hazard.GetComponent<BoxCollider2D>() is { } c && c.Bounds.MaxX < parts.Player.boxCol!.Bounds.MinX;

    /// <summary>The menu after a run, as the program shows it; buys a shield when the balance covers one.</summary>
    private static bool BuyInMenu(KeyValueStore store)
    {
        var engine = NewEngine(1, store);
        engine.StartScene(SceneNames.Menu);
        for (int i = 0; i < 3; i++) engine.Frame(Dt);
        var shop = engine.Scene.Parts<MenuScene.Parts>().Shop;
        var shield = shop.Catalogue.Consumables[2];
        bool bought = false;
        if (GameManager.Apple >= shield.Price)
        {
            int before = GameManager.sheilddd;
            shop.Buy(shield);
            bought = GameManager.sheilddd == before + 1;
        }
        return bought;
    }
}
