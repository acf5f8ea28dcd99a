namespace Flipside.Bench.Backend;

/// <summary>Requests per second and latency of one kind of request under a fixed number of concurrent clients.</summary>
public sealed record LoadResult(string Name, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Seconds;
}
