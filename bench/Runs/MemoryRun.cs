using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Bench.Runs;

/// <summary>
/// Whether memory stays flat over a long headless run: the game's run scene at 300 frames a
/// second (the runner's collider off, so the run goes on and is recorded all the way), each
/// length in a process of its own with the desktop program's collector settings;
/// <c>--memory-run</c> compares 200 s with 800 s of play, five of each in turns, by the
/// processes' peak resident size and the heap left after a full collection at the end.
/// </summary>
public static class MemoryRun
{
    private const float Dt = 1f / 300;
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        if (args.Length > 1)
        {
            Play(double.Parse(args[1], CultureInfo.InvariantCulture));
            return 0;
        }
        var lengths = new[] { 200.0, 800.0 };
        var results = lengths.ToDictionary(s => s, _ => new List<(long Peak, long Heap)>());
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var seconds in lengths)
            {
                var output = RunChild("--memory-run", seconds.ToString(CultureInfo.InvariantCulture));
                Console.Write(output);
                var last = output.Trim().Split('\n')[^1].Split(' ');
                results[seconds].Add((long.Parse(last[1], CultureInfo.InvariantCulture), long.Parse(last[3], CultureInfo.InvariantCulture)));
            }
        }
        long Median(double s, Func<(long Peak, long Heap), long> f) => results[s].Select(f).Order().ElementAt(Rounds / 2);
        long peak200 = Median(200, r => r.Peak), peak800 = Median(800, r => r.Peak);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"800 s against 200 s of play, medians of {Rounds}: peak {peak800 / 1e6:F1} MB against {peak200 / 1e6:F1} MB ({peak800 / (double)peak200:F3}x, {(peak800 - peak200) / 1e6:+0.0;-0.0} MB), heap at the end {Median(800, r => r.Heap) / 1e6:F2} MB against {Median(200, r => r.Heap) / 1e6:F2} MB"));
        return 0;
    }

    /// <summary>
    /// This program again with <paramref name="args"/>, under the collector's young-garbage
    /// budget of the desktop program (its runtime settings are not this program's), and its output.
    /// </summary>
    internal static string RunChild(params string[] args) => RunChild(capture: true, args)!;

    /// <summary>As <see cref="RunChild(string[])"/>; uncaptured, the output goes straight to this program's and null is returned.</summary>
    internal static string? RunChild(bool capture, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = capture, UseShellExecute = false };
        start.ArgumentList.Add(typeof(MemoryRun).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (GameGen0MaxBudget is { } budget) start.Environment["DOTNET_GCGen0MaxBudget"] = budget.ToString("x", CultureInfo.InvariantCulture);
        using var p = Process.Start(start)!;
        var output = capture ? p.StandardOutput.ReadToEnd() : null;
        p.WaitForExit();
        return output;
    }

    /// <summary>The desktop program's young-garbage budget in bytes, from the build (src/Desktop/GameGc.props).</summary>
    private static long? GameGen0MaxBudget =>
        typeof(MemoryRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameGen0MaxBudget")?.Value is { Length: > 0 } v
            ? long.Parse(v, CultureInfo.InvariantCulture) : null;

    private static void Play(double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-memory-run-").FullName;
        try
        {
            using var log = new ProgramLog(Path.Combine(folder, "flipside.log"));
            var engine = new GameEngine(new EngineOptions { Seed = 1, Store = KeyValueStore.InMemory(), Log = log.Log });
            FlipsideGame.Install(engine);
            engine.StartScene(SceneNames.Run);
            engine.Frame(Dt);
            var parts = engine.Scene.Parts<GamePlayScene.Parts>();
            foreach (var o in new[] { parts.Player.GameObject, parts.Shield })
                if (o.GetComponent<BoxCollider2D>() is { } c) c.Enabled = false;
            int frames = (int)Math.Round(seconds * 300);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) engine.Frame(Dt);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            var pause = GC.GetTotalPauseDuration() - paused;
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            var (_, peak) = ProcStatus.Resident();
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:F0} s of play ({frames} frames, {engine.Time.GameTime:F0} s of game time, {engine.Recorder?.GetType().Name ?? "no recorder"}): {(double)allocated / frames:F1} B a frame; collections during the play gen0 {d0}, gen1 {d1}, gen2 {d2}, paused {pause.TotalMilliseconds:F1} ms in all; committed {info.TotalCommittedBytes / 1e6:F1} MB after a full collection at the end"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak {peak} heap {heap}"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
