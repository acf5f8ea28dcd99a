using System.Diagnostics;
using System.Globalization;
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
/// length in a process of its own; <c>--memory-run</c> compares 200 s with 800 s of play by the
/// processes' peak resident size and the heap left after a full collection at the end.
/// </summary>
public static class MemoryRun
{
    private const float Dt = 1f / 300;

    public static int Run(string[] args)
    {
        if (args.Length > 1)
        {
            Play(double.Parse(args[1], CultureInfo.InvariantCulture));
            return 0;
        }
        var lines = new List<(double Seconds, long Peak, long Heap)>();
        foreach (var seconds in new[] { 200.0, 800.0 })
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(MemoryRun).Assembly.Location, "--memory-run", seconds.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.Write(output);
            var last = output.Trim().Split('\n')[^1].Split(' ');
            lines.Add((seconds, long.Parse(last[1], CultureInfo.InvariantCulture), long.Parse(last[3], CultureInfo.InvariantCulture)));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"800 s against 200 s of play: peak {lines[1].Peak / 1e6:F1} MB against {lines[0].Peak / 1e6:F1} MB ({lines[1].Peak / (double)lines[0].Peak:F3}x), heap at the end {lines[1].Heap / 1e6:F1} MB against {lines[0].Heap / 1e6:F1} MB"));
        return 0;
    }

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
            for (int i = 0; i < frames; i++) engine.Frame(Dt);
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            long peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:F0} s of play ({frames} frames, {engine.Time.GameTime:F0} s of game time, {engine.Recorder?.GetType().Name ?? "no recorder"}): collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; committed {info.TotalCommittedBytes / 1e6:F1} MB after the last collection"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak {peak} heap {heap}"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
