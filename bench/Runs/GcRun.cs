using System.Diagnostics;
using Flipside.Bench.Scenes;
using Flipside.Engine.Core;

namespace Flipside.Bench.Runs;

/// <summary>
/// A whole 60-second run at 300 frames per second on the synthetic scene, with a spawner
/// making a trigger from a template every 0.25 s that destroys itself 3 s later. Counts
/// garbage collections over the run (the budget: no gen-0 collection); then the same on the
/// game's own run scene at its top speed (see <see cref="GameRun"/>).
/// </summary>
public static class GcRun
{
    private const float Dt = 1f / 300;

    public static int Run(double seconds = 60)
    {
        // A run first, so the measured one is not also compiling its code.
        Simulate(20, out _, out _);

        var engine = NewRun(out var spawner);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)Math.Round(seconds * 300);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
        var wall = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;

        Console.WriteLine($"GC run: {frames} frames at 1/300 s = {engine.Time.GameTime:F1} s of game time, synthetic scene of {engine.Scene.Objects.Count} objects at the end");
        Console.WriteLine($"spawned {spawner.Spawned} objects from a template (collider + behaviour), each destroyed 3 s later; {engine.Physics.ColliderCount} colliders at the end");
        Console.WriteLine($"collections during the run: gen0 {d0}, gen1 {d1}, gen2 {d2} (budget: gen0 0)");
        Console.WriteLine($"allocated during the run: {allocated:N0} B ({(double)allocated / frames:F1} B/frame, {(double)allocated / Math.Max(1, spawner.Spawned):F0} B per spawned object if all were theirs)");
        Console.WriteLine($"wall time {wall.TotalSeconds:F2} s: {seconds / wall.TotalSeconds:F0}x faster than real time, spawning included");
        Console.WriteLine($"GC: server={System.Runtime.GCSettings.IsServerGC}, latency={System.Runtime.GCSettings.LatencyMode}");

        // The same count on the game's own run scene at its top speed, with the program's log sinks.
        Console.WriteLine();
        GameRun.Measure(seconds, quiet: true);
        GameRun.Measure(seconds, quiet: false);
        return 0;
    }

    internal static GameEngine NewRun(out Spawner spawner)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1 });
        SyntheticScene.Build(engine);
        Spawner? s = null;
        engine.Build(() => s = engine.CreateObject("Spawner").AddComponent<Spawner>());
        spawner = s!;
        return engine;
    }

    private static void Simulate(double seconds, out GameEngine engine, out Spawner spawner)
    {
        engine = NewRun(out spawner);
        int frames = (int)Math.Round(seconds * 300);
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
    }
}
