using BenchmarkDotNet.Running;
using Flipside.Bench.Runs;
using Flipside.Bench.Store;
using Flipside.Game.State;

namespace Flipside.Bench;

/// <summary>
/// BenchmarkDotNet's switcher, plus plain console runs whose figures are not per-call
/// means: <c>--gc-run</c>, <c>--game-run</c>, <c>--headless-speed</c>, <c>--store-latency</c>, <c>--backend-run</c>, <c>--picture-flood</c>, <c>--live</c>,
/// <c>--fairness</c>, <c>--board-startup</c>, <c>--memory-run</c>, <c>--first-runs</c> (a newcomer's first runs and first purchase), <c>--verify</c> (verification's CPU share and throughput), <c>--draw</c> (in a window), <c>--window-memory</c> (a long window session's resident size), <c>--first-frame-bare</c> (the baseline program for time to the first frame).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "--gc-run": return GcRun.Run();
                case "--game-run": return GameRun.Run();
                case "--headless-speed": return HeadlessSpeedRun.Run();
                case "--store-latency": return StoreLatencyRun.Run();
                case "--draw": return Draw.DrawRun.Run(args.Length > 1 ? args[1] : SceneNames.Run);
                case "--first-frame-bare": return Draw.FirstFrameBare.Run();
                case "--window-memory": return Draw.WindowMemoryRun.Run(args);
                case "--backend-run": return Backend.BackendRun.Run(args);
                case "--picture-flood": return Backend.PictureFloodRun.Run(args);
                case "--live": return Backend.LiveRun.Run(args);
                case "--verify": return Verify.VerifyRun.Run(args);
                case "--fairness": return FairnessRun.Run(args);
                case "--first-runs": return FirstRuns.Run();
                case "--board-startup": return Backend.BoardStartupRun.Run(args);
                case "--memory-run": return MemoryRun.Run(args);
            }
        }
        // BenchmarkDotNet looks for a project named after the assembly (Flipside.Bench.csproj) to
        // build a separate process; this one is Bench.csproj, so benchmarks run in process.
        if (!args.Contains("--inProcess") && !args.Contains("-i")) args = [.. args, "--inProcess"];
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
