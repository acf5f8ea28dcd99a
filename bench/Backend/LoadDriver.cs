/*
 * Runs a closed loop of load: each client sends its next request only when the previous one has
 * returned. RunAsync calls Loop twice, first discarding the timings, then collecting them in one
 * list per client, which needs no lock, and merges the lists for the percentiles.
 */
using System.Diagnostics;

namespace Flipside.Bench.Backend;

/// <summary>Keeps <c>clients</c> requests in flight for a while and measures each one.</summary>
public static class LoadDriver
{
    public static async Task<LoadResult> RunAsync(string name, int clients, TimeSpan duration, Func<int, Task<bool>> request)
    {
        // A short warm-up, not counted.
        await Loop(clients, TimeSpan.FromMilliseconds(500), request, null);
        var latencies = new List<double>[clients];
        for (int i = 0; i < clients; i++) latencies[i] = new List<double>(4096);
        var clock = Stopwatch.StartNew();
        int failures = await Loop(clients, duration, request, latencies);
        // Measured, not taken from duration, because requests begun before the deadline are
        // finished and counted after it.
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        return new LoadResult(name, all.Length, failures, seconds, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    private static async Task<int> Loop(int clients, TimeSpan duration, Func<int, Task<bool>> request, List<double>[]? latencies)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        int failures = 0;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok = await request(c).ConfigureAwait(false);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!ok) Interlocked.Increment(ref failures);
                latencies?[c].Add(ms);
            }
        })));
        return failures;
    }

    /// <summary>
    /// Takes an element without interpolating: of 10 values, q 0.50 gives index 5, the sixth. The
    /// Min keeps q 1 inside the array; no samples give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
