using BenchmarkDotNet.Attributes;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Bench.Store;

/// <summary>
/// A store write against a bare prepared upsert, for mean time and allocations. Its
/// percentiles are of iteration means, not of single writes: the p99 budget is measured by
/// <see cref="StoreLatencyRun"/> (<c>--store-latency</c>), which times every write.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks : IDisposable
{
    private string _folder = null!;
    private KeyValueStore _store = null!;
    private BareUpsert _bare = null!;
    private int _value;
    private bool _disposed;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        _store = KeyValueStore.Open(Path.Combine(_folder, "save.db"), new Log());
        _bare = new BareUpsert(Path.Combine(_folder, "bare.db"));
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _store.Dispose();
        _bare.Dispose();
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void BarePreparedUpsert() => _bare.Write("coins", ++_value);

    [Benchmark]
    public void StoreSetInt() => _store.SetInt("coins", ++_value);
}
