using System.Diagnostics;
using Flipside.Bench.Scenes;
using Flipside.Engine.Core;

namespace Flipside.Bench.Runs;

/// <summary>
/// How many times faster than real time the headless loop simulates the synthetic scene at
/// 1/300 s a frame (real time is the baseline: 60 s of frames against the wall clock). Beside
/// it, the same against the thread's own CPU time, which tells builds apart on a shared machine.
/// </summary>
public static class HeadlessSpeedRun
{
    private const float Dt = 1f / 300;

    public static int Run(double seconds = 60, int repeats = 5)
    {
        var speeds = new List<double>();
        var cpuSpeeds = new List<double>();
        for (int r = 0; r < repeats + 1; r++)
        {
            var engine = new GameEngine(new EngineOptions { Seed = 1 });
            SyntheticScene.Build(engine);
            for (int i = 0; i < 600; i++) engine.Frame(Dt);
            int frames = (int)Math.Round(seconds * 300);
            double cpu0 = ThreadClock.Seconds();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) engine.Frame(Dt);
            var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double cpu = ThreadClock.Seconds() - cpu0;
            double speed = frames * (double)Dt / wall;
            double cpuSpeed = frames * (double)Dt / cpu;
            // The first repeat warms the code up and is not counted.
            if (r > 0)
            {
                speeds.Add(speed);
                cpuSpeeds.Add(cpuSpeed);
            }
            Console.WriteLine($"repeat {r}{(r == 0 ? " (warm-up, not counted)" : "")}: {frames} frames in {wall:F3} s wall, {wall / frames * 1e6:F1} us/frame, {speed:F0}x real time ({cpuSpeed:F0}x the thread's CPU time)");
        }
        speeds.Sort();
        cpuSpeeds.Sort();
        Console.WriteLine($"Headless speed, synthetic scene ({SyntheticScene.DefaultDrifters} drifters + runner, ground, camera, UI), 1/300 s frames: median {speeds[speeds.Count / 2]:F0}x, worst {speeds[0]:F0}x real time (budget: >= 100x); against the thread's CPU time median {cpuSpeeds[cpuSpeeds.Count / 2]:F0}x");
        return 0;
    }
}
