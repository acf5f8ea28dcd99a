using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Engine.Ui;
using Flipside.Game;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests;

/// <summary>
/// The real game in a headless engine, with a game session of its own: content and scenes
/// installed, the log in memory, the store in memory unless one is given.
/// </summary>
internal sealed class GameKit
{
    /// <summary>A binary fraction, so sums of frame times are exact.</summary>
    public const float Dt = 1f / 64;

    public GameKit(string? scene = null, ulong seed = 1, KeyValueStore? store = null,
        ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null,
        Action<KeyValueStore>? seedStore = null,
        Func<GameEngine, (ISocialSdk, IGameBackend, IAdSdk)>? configure = null, Action<GameEngine>? addScenes = null, IServerHost? servers = null,
        bool newcomer = false)
    {
        Sink = new MemoryLogSink();
        Store = store ?? KeyValueStore.InMemory();
        // A player who has learnt the run's lessons and had the welcome gift, unless the test is about a newcomer.
        if (store is null && !newcomer)
            Store.SetInts((Game.State.SaveKeys.Lessons, Game.Run.Lessons.AllLearntValue), (Game.State.SaveKeys.WelcomeGift, 1));
        seedStore?.Invoke(Store);
        Engine = new GameEngine(new EngineOptions { Seed = seed, Log = new Log(Sink), Store = Store });
        // Clients that need the engine (the HTTP ones) are made on it before the game is installed.
        if (configure is not null) (social, backend, ads) = configure(Engine);
        FlipsideGame.Install(Engine, social, backend, ads, servers);
        addScenes?.Invoke(Engine);
        if (scene is not null) Engine.StartScene(scene);
    }

    public GameEngine Engine { get; }
    public MemoryLogSink Sink { get; }
    public KeyValueStore Store { get; }

    public IReadOnlyList<string> Lines => Sink.Messages();
    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);
    public IEnumerable<string> Toasts => Engine.Toasts.History.Select(t => t.Text);

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Steps until game time has advanced by <paramref name="seconds"/>.</summary>
    public void Run(double seconds, float dt = Dt)
    {
        if (Engine.Time.TimeScale <= 0) throw new InvalidOperationException("game time stands still");
        double end = Engine.Time.GameTime + seconds - 1e-9;
        while (Engine.Time.GameTime < end)
        {
            if (Engine.Time.TimeScale <= 0) throw new InvalidOperationException("game time stopped during the run");
            Engine.Frame(dt);
        }
    }

    /// <summary>Steps until game time reaches <paramref name="t"/> (absolute).</summary>
    public void RunUntil(double t, float dt = Dt)
    {
        while (Engine.Time.GameTime < t - 1e-9)
        {
            if (Engine.Time.TimeScale <= 0) throw new InvalidOperationException("game time stands still");
            Engine.Frame(dt);
        }
    }

    /// <summary>Clicks the centre of a widget through the pointer, as a player would (one frame).</summary>
    public void Click(UiElement e)
    {
        Engine.Ui.Layout();
        var c = e.ScreenRect.Center;
        Engine.Input.Click(c.X, c.Y);
        Engine.Frame(Dt);
    }

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        Engine.Frame(Dt);
        Engine.Input.SetKey(key, false);
        Engine.Frame(Dt);
    }

    public GameObject? Find(string name) => Engine.Scene.FindByName(name);
}
