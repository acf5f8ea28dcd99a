/*
 * Compares the latency of KeyValueStore and BareUpsert write by write. Run opens both in a new
 * temporary folder, makes untimed warm-up writes, then fills one array of times for each side
 * through Time. The arrays are sorted before Print and Pct read them, since both treat an index as
 * a rank.
 */
using System.Diagnostics;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Bench.Store;

/// <summary>
/// Times every single write, store and bare upsert taken in turns, so both meet the same disk
/// at the same moments; reports median and p99 of each and their ratio.
/// </summary>
public static class StoreLatencyRun
{
    public static int Run(int writes = 2000, int warmup = 200)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        // Collects the store's log in memory, so it is printed after the results and not in the
        // middle of the timing.
        var memory = new MemoryLogSink();
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(folder, "save.db"), new Log(memory));
            using var bare = new BareUpsert(Path.Combine(folder, "bare.db"));
            var storeTimes = new double[writes];
            var bareTimes = new double[writes];
            for (int i = 0; i < warmup; i++)
            {
                store.SetInt("coins", i);
                bare.Write("coins", i);
            }
            for (int i = 0; i < writes; i++)
            {
                // Alternate which goes first, so neither always follows the other's fsync.
                if (i % 2 == 0)
                {
                    // The lambda captures the loop variable itself, which is fine here because
                    // Time runs it before i changes.
                    storeTimes[i] = Time(() => store.SetInt("coins", i));
                    bareTimes[i] = Time(() => bare.Write("coins", i));
                }
                else
                {
                    bareTimes[i] = Time(() => bare.Write("coins", i));
                    storeTimes[i] = Time(() => store.SetInt("coins", i));
                }
            }
            // Both warm-up and timed writes use the same key, so the value left at the end must be
            // the last timed i.
            if (store.GetInt("coins") != writes - 1) throw new InvalidOperationException("the store lost a write");
            Array.Sort(storeTimes);
            Array.Sort(bareTimes);
            Console.WriteLine($"Store write latency: {writes} timed writes each side, taken in turns, after {warmup} warm-up writes; temp folder {folder}");
            Console.WriteLine($"{"",-26}{"median ms",12}{"p90 ms",10}{"p99 ms",10}{"max ms",10}");
            Print("bare prepared upsert", bareTimes);
            Print("KeyValueStore.SetInt", storeTimes);
            Console.WriteLine($"ratio median {Pct(storeTimes, 0.5) / Pct(bareTimes, 0.5):F2}x, p99 {Pct(storeTimes, 0.99) / Pct(bareTimes, 0.99):F2}x (budget: p99 <= 2x)");
            foreach (var line in memory.Messages()) Console.WriteLine($"store log: {line}");
            return 0;
        }
        finally
        {
            // The using declarations belong to the try block, so both databases are closed before
            // their folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Time(Action write)
    {
        long start = Stopwatch.GetTimestamp();
        write();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Takes the nearest rank with no interpolation: for 2000 times, q = 0.99 gives rank 1980,
    /// index 1979, and q = 0.5 gives index 999. The array must be sorted and not empty.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static void Print(string name, double[] sorted) =>
        Console.WriteLine($"{name,-26}{Pct(sorted, 0.5),12:F3}{Pct(sorted, 0.9),10:F3}{Pct(sorted, 0.99),10:F3}{sorted[^1],10:F3}");
}
