/*
 * Opens a KeyValueStore for a test and captures what it reports: log lines go to an in-memory
 * sink, reset messages to a list. Disposing the probe disposes the store, so a test can open the
 * same path again and see what was saved.
 */
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>A store opened with a memory log and a record of its reset messages.</summary>
internal sealed class StoreProbe : IDisposable
{
    private readonly List<string> _resets = new();

    private StoreProbe(string path, int? busyTimeoutMs, TimeProvider? time)
    {
        // Sink already exists here, because property initializers run before the constructor body.
        var log = new Log(Sink);
        Store = busyTimeoutMs is not null || time is not null
            ? KeyValueStore.Open(path, log, _resets.Add, busyTimeoutMs ?? KeyValueStore.DefaultBusyTimeoutMs, time)
            : KeyValueStore.Open(path, log, _resets.Add);
    }

    public MemoryLogSink Sink { get; } = new();
    public KeyValueStore Store { get; }
    public IReadOnlyList<string> Resets => _resets;
    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);

    public static StoreProbe Open(string path, int? busyTimeoutMs = null, TimeProvider? time = null) => new(path, busyTimeoutMs, time);

    public void Dispose() => Store.Dispose();
}
