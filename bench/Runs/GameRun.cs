using System.Diagnostics;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Bench.Runs;

/// <summary>
/// The game's own run scene, headless at 300 frames per second, logging through the program's
/// own log (<see cref="ProgramLog"/>: the rotating file and stderr): up the speed ramp to its top
/// speed, then 60 s of real frame time there — collections, bytes, and how much faster than
/// real time. The runner's collider is switched off so that the run goes on and every hazard
/// travels to the clean-up zone.
/// </summary>
public static class GameRun
{
    private const float Dt = 1f / 300;
    public const float TopSpeed = 1.9f;

    public static int Run(double seconds = 60)
    {
        // A whole run first, so the measured one is not also compiling its code.
        Measure(seconds, quiet: true);
        Measure(seconds, quiet: false);
        return 0;
    }

    /// <summary>One run up the ramp and <paramref name="seconds"/> of frames at the top; prints its figures unless <paramref name="quiet"/>.</summary>
    public static void Measure(double seconds, bool quiet)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-game-run-").FullName;
        try
        {
            // The desktop program's log, as it starts without --verbose.
            using var log = new ProgramLog(Path.Combine(folder, "flipside.log"));
            var engine = UntouchableRun(log.Log);
            long rampStart = Stopwatch.GetTimestamp();
            int rampFrames = RampToTop(engine);
            var rampWall = Stopwatch.GetElapsedTime(rampStart).TotalSeconds;
            double rampGame = engine.Time.GameTime;

            int frames = (int)Math.Round(seconds * 300);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double game0 = engine.Time.GameTime;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) engine.Frame(Dt);
            var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (quiet) return;
            Console.WriteLine($"Game run: up the ramp to {TopSpeed} in {rampFrames} frames ({rampGame:F1} s of game time, {rampFrames / 300.0 / rampWall:F0}x real time)");
            Console.WriteLine($"at top speed: {frames} frames at 1/300 s, {engine.Time.GameTime - game0:F1} s of game time, {engine.Scene.Objects.Count} objects alive at the end, the program's log (file, stderr for warnings)");
            Console.WriteLine($"collections: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2} (budget: gen0 0)");
            Console.WriteLine($"allocated: {allocated:N0} B ({(double)allocated / frames:F1} B/frame)");
            Console.WriteLine($"wall {wall:F2} s: {seconds / wall:F0}x faster than real time (budget: >= 100x)");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The run scene on an engine of its own logging to <paramref name="log"/>, one frame in, its runner and shield never hit.</summary>
    public static GameEngine UntouchableRun(Log log)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory(), Log = log });
        // A player past the first runs' lessons: the top speed is what is measured.
        engine.Store.SetInt(SaveKeys.Lessons, Lessons.AllLearntValue);
        FlipsideGame.Install(engine);
        engine.StartScene(SceneNames.Run);
        engine.Frame(Dt);
        var parts = engine.Scene.Parts<GamePlayScene.Parts>();
        foreach (var o in new[] { parts.Player.GameObject, parts.Shield })
            if (o.GetComponent<BoxCollider2D>() is { } c) c.Enabled = false;
        return engine;
    }

    /// <summary>Steps the run up its speed ramp to the top speed; the frames it took.</summary>
    public static int RampToTop(GameEngine engine)
    {
        int frames = 0;
        while (Gamespeed.Level < TopSpeed)
        {
            engine.Frame(Dt);
            if (++frames > 300 * 600) throw new InvalidOperationException("the speed ramp never reached its top");
        }
        return frames;
    }
}
