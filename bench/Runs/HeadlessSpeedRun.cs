using System.Diagnostics;
using Flipside.Bench.Scenes;
using Flipside.Engine.Core;

namespace Flipside.Bench.Runs;

/// <summary>
/// How many times faster than real time the headless loop simulates the synthetic scene at
/// 1/300 s a frame (real time is the baseline: 60 s of frames against the wall clock).
/// </summary>
public static class HeadlessSpeedRun
{
    private const float Dt = 1f / 300;

    public static int Run(double seconds = 60, int repeats = 5)
    {
        var speeds = new List<double>();
        for (int r = 0; r < repeats + 1; r++)
        {
            var engine = new GameEngine(new EngineOptions { Seed = 1 });
            SyntheticScene.Build(engine);
            for (int i = 0; i < 600; i++) engine.Frame(Dt);
            int frames = (int)Math.Round(seconds * 300);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) engine.Frame(Dt);
            var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double speed = frames * (double)Dt / wall;
            // The first repeat warms the code up and is not counted.
            if (r > 0) speeds.Add(speed);
            Console.WriteLine($"repeat {r}{(r == 0 ? " (warm-up, not counted)" : "")}: {frames} frames in {wall:F3} s wall, {wall / frames * 1e6:F1} us/frame, {speed:F0}x real time");
        }
        speeds.Sort();
        Console.WriteLine($"Headless speed, synthetic scene ({SyntheticScene.DefaultDrifters} drifters + runner, ground, camera, UI), 1/300 s frames: median {speeds[speeds.Count / 2]:F0}x, worst {speeds[0]:F0}x real time (budget: >= 100x)");
        return 0;
    }
}
