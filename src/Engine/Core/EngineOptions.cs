using Flipside.Engine.Audio;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Core;

/// <summary>What an engine is made with; every part has a headless default.</summary>
public sealed class EngineOptions
{
    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;
    public Log? Log { get; init; }
    public KeyValueStore? Store { get; init; }

    /// <summary>Sound output; by default silent.</summary>
    public Func<GameEngine, IAudioOutput>? Audio { get; init; }
}
