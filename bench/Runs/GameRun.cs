using System.Diagnostics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Bench.Runs;

/// <summary>
/// The game's own run scene, headless at 300 frames per second for 60 s of real frame time:
/// collections, bytes, and how much faster than real time. The runner's collider is switched
/// off so that the run goes on and every hazard travels to the clean-up zone.
/// </summary>
public static class GameRun
{
    private const float Dt = 1f / 300;

    public static int Run(double seconds = 60)
    {
        // A whole run first, so the measured one is not also compiling its code.
        Measure(seconds, quiet: true);
        Measure(seconds, quiet: false);
        return 0;
    }

    private static void Measure(double seconds, bool quiet)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory() });
        GameHost.Reset();
        FlipsideGame.Install(engine);
        engine.StartScene(SceneNames.Run);
        engine.Frame(Dt);
        var parts = engine.Scene.Parts<GamePlayScene.Parts>();
        foreach (var o in new[] { parts.Player.GameObject, parts.Shield })
            if (o.GetComponent<BoxCollider2D>() is { } c) c.Enabled = false;

        int frames = (int)Math.Round(seconds * 300);
        // Settle for a second, then count.
        for (int i = 0; i < 300; i++) engine.Frame(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
        var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (quiet) return;
        Console.WriteLine($"Game run: {frames} frames at 1/300 s, {engine.Time.GameTime:F1} s of game time (the speed ramp scales it), {engine.Scene.Objects.Count} objects alive at the end");
        Console.WriteLine($"collections: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2} (budget: gen0 0)");
        Console.WriteLine($"allocated: {allocated:N0} B ({(double)allocated / frames:F1} B/frame)");
        Console.WriteLine($"wall {wall:F2} s: {seconds / wall:F0}x faster than real time (budget: >= 100x)");
    }
}
