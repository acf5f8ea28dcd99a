using Flipside.Backend;

namespace Flipside.Bench.Backend;

/// <summary>The back end as the load runs start it: cheap password hashing, no ad delay, and no per-player or per-address limit to throttle the load.</summary>
public static class BenchOptions
{
    /// <summary><paramref name="shape"/> (or the defaults) with its data in <paramref name="folder"/> and the limits lifted.</summary>
    public static BackendOptions Relaxed(string folder, BackendOptions? shape = null) =>
        (shape ?? new BackendOptions()) with
        {
            DataDirectory = folder,
            PasswordIterations = 10,
            AdLatency = TimeSpan.Zero,
            StatisticUpdatesPerPlayer = int.MaxValue,
            LoginFailuresPerAccount = int.MaxValue,
            LoginFailuresPerAddress = int.MaxValue,
            AccountCreationsPerAddress = int.MaxValue,
            ReadsPerAddress = int.MaxValue,
        };
}
