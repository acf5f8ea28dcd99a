using System.Diagnostics;
using System.Globalization;
using Flipside.Bench.Runs;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Raylib;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Bench.Draw;

/// <summary>
/// Whether memory stays flat over a long window session (run it under Xvfb): the game's run
/// scene brought up its speed ramp to the top speed headless, then played and drawn by the
/// desktop host at its own pace (300 frames a second at most) for <c>--window-memory MINUTES</c>
/// (default 20), with the program's own log and collector settings (in a process of its own).
/// The runner's collider is off, so the run goes on and is recorded all the way. Prints the process's resident size every
/// <see cref="SampleEvery"/>, then its growth after the first minute against the budget.
/// </summary>
public static class WindowMemoryRun
{
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstMinute = TimeSpan.FromMinutes(1);

    /// <summary>Budget: resident size after the first minute stays within this of the size at the minute.</summary>
    private const long Budget = 5L << 20;

    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (args.Length < 3)
        {
            MemoryRun.RunChild(capture: false, "--window-memory", minutes.ToString(CultureInfo.InvariantCulture), "here");
            return 0;
        }
        var length = TimeSpan.FromMinutes(minutes);
        var folder = Directory.CreateTempSubdirectory("flipside-window-memory-").FullName;
        try
        {
            using var log = new ProgramLog(Path.Combine(folder, "flipside.log"));
            var engine = GameRun.UntouchableRun(log.Log);
            GameRun.RampToTop(engine);

            var samples = new List<Sample>();
            var clock = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            long frames = 0;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var paused0 = GC.GetTotalPauseDuration();
            int collections0 = GC.CollectionCount(0);
            Sample? atMinute = null;
            using var host = new DesktopHost(engine, new DesktopHostOptions
            {
                CacheFolder = Path.Combine(folder, "cache"),
                BeforeFrame = _ =>
                {
                    frames++;
                    var now = clock.Elapsed;
                    if (atMinute is null && now >= FirstMinute)
                    {
                        atMinute = Sample.Take(now, frames, engine);
                        samples.Add(atMinute.Value);
                        Print(atMinute.Value, "the first minute");
                    }
                    if (now >= next)
                    {
                        var s = Sample.Take(now, frames, engine);
                        samples.Add(s);
                        Print(s, null);
                        next += SampleEvery;
                    }
                    if (now >= length) engine.Quit();
                },
            });
            host.Run();
            var last = Sample.Take(clock.Elapsed, frames, engine);
            samples.Add(last);
            Print(last, "the end");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            var paused = GC.GetTotalPauseDuration() - paused0;
            int collections = GC.CollectionCount(0) - collections0;
            if (atMinute is not { } m)
            {
                Console.WriteLine("the session ended before its first minute");
                return 1;
            }
            long highest = samples.Where(s => s.Wall >= m.Wall).Max(s => s.Resident);
            long growth = highest - m.Resident;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Window session, run scene at top speed: {minutes:F0} min, {frames} frames ({frames / clock.Elapsed.TotalSeconds:F0} a second), {(double)allocated / frames:F1} B a frame on the game's thread, {collections} collections in the window ({paused.TotalMilliseconds / Math.Max(1, collections):F2} ms a pause on average)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"resident after the first minute: at most {Mib(highest)} MiB against {Mib(m.Resident)} MiB at the minute: {(growth >= 0 ? "+" : "")}{Mib(growth)} MiB (budget: within {Mib(Budget)} MiB: {(growth <= Budget ? "met" : "not met")}); peak {Mib(last.Peak)} MiB at the end against {Mib(m.Peak)} MiB at the minute; the collector's committed memory {Mib(last.Committed - m.Committed)} MiB more over the same time"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture);

    private static void Print(Sample s, string? what) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{s.Wall.TotalMinutes,6:F2} min {s.Frames,9} frames: resident {Mib(s.Resident)} MiB, peak {Mib(s.Peak)} MiB, heap {Mib(s.Heap)} MiB (the collector holds {Mib(s.Committed)} MiB), collections {s.Gen0}/{s.Gen1}/{s.Gen2}, game time {s.GameTime:F0} s{(what is null ? "" : " (" + what + ")")}"));

    private readonly record struct Sample(TimeSpan Wall, long Frames, long Resident, long Peak, long Heap, long Committed, int Gen0, int Gen1, int Gen2, double GameTime)
    {
        public static Sample Take(TimeSpan wall, long frames, GameEngine engine)
        {
            var (resident, peak) = ProcStatus.Resident();
            return new(wall, frames, resident, peak, GC.GetTotalMemory(forceFullCollection: false),
                GC.GetGCMemoryInfo().TotalCommittedBytes, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), engine.Time.GameTime);
        }
    }
}
