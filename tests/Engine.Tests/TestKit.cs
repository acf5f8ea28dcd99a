using Flipside.Engine.Core;
using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests;

/// <summary>A headless engine with a scene "main" and its log in memory.</summary>
internal sealed class TestKit
{
    // A binary fraction, so sums of frame times are exact.
    public const float Dt = 1f / 64;

    public TestKit(Action<GameEngine>? build = null, ulong seed = 1)
    {
        Sink = new MemoryLogSink();
        Engine = new GameEngine(new EngineOptions { Seed = seed, Log = new Log(Sink) });
        Engine.Scenes.Add("main", e => build?.Invoke(e));
        Engine.StartScene("main");
    }

    public GameEngine Engine { get; }
    public MemoryLogSink Sink { get; }

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Steps until game time reaches <paramref name="seconds"/> more.</summary>
    public void Run(double seconds, float dt = Dt)
    {
        if (Engine.Time.TimeScale <= 0) throw new InvalidOperationException("game time stands still");
        double end = Engine.Time.GameTime + seconds - 1e-9;
        while (Engine.Time.GameTime < end) Engine.Frame(dt);
    }
}
