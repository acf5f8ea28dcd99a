using System.Collections.Concurrent;
using Flipside.Engine.Audio;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Replay;
using Flipside.Engine.Scenes;
using Flipside.Engine.Storage;
using Flipside.Engine.Timing;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Core;

/// <summary>
/// Owns the clock, the scene and its objects, routines, timers, physics, UI, input, sound,
/// the store and the log. <see cref="Frame"/> is the whole frame, in the order the game's
/// rules rely on; its other jobs are in the GameEngine.*.cs files beside this one (objects,
/// destruction, scenes, dispatch, guards). Its state is its own, so engines run side by side;
/// all they share are the process-wide counters that number textures, sound clips and
/// colliders: content made once serves every engine, and each engine only compares its own.
/// </summary>
public sealed partial class GameEngine
{
    private readonly List<Behaviour> _pendingStart = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private double _physicsAccumulator;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? KeyValueStore.InMemory();
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Toasts = new Toasts(() => ServiceOverlayOpen);
        Audio = options.Audio?.Invoke(this) ?? new SilentAudio(() => Time.UnscaledTime);
    }

    public Clock Time { get; } = new();
    public Log Log { get; }
    public KeyValueStore Store { get; }
    public InputState Input { get; } = new();
    public IAudioOutput Audio { get; }
    public RandomSource Random { get; }
    public ResourceRegistry Resources { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public SceneGraph Scene { get; } = new();
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public Toasts Toasts { get; }

    /// <summary>Sees each frame's delta and input before it runs (a run being recorded); null when nothing records.</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>
    /// Drops what the physics accumulator holds, so the next physics step comes a whole step of
    /// game time from now, as in a new engine (a run starts so, and its re-play with it).
    /// </summary>
    public void ClearPhysicsAccumulator() => _physicsAccumulator = 0;

    /// <summary>The game asked to close.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>
    /// What the game does when the window's close button (or the system's close key) is pressed:
    /// it may ask first, and quits by <see cref="Quit"/> when it will. Unset, the window closes at once.
    /// </summary>
    public Action? CloseAsked { get; set; }

    /// <summary>The window is asked to close: the game's <see cref="CloseAsked"/> decides.</summary>
    public void AskToClose()
    {
        Log.Info("Window: close asked");
        if (CloseAsked is { } ask)
        {
            using var running = Enter();
            ask();
        }
        else
            Quit();
    }

    /// <summary>While a service's dialog is up the game does not step.</summary>
    public bool ServiceOverlayOpen => Ui.Modal is { IsActiveAndEnabled: true };

    // ---- the frame ----

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame (replies of services).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// One frame of <paramref name="realDelta"/> real seconds (clamped to 0.05 s). Input for the
    /// frame must be set before the call; its edges are cleared after it.
    /// </summary>
    public void Frame(float realDelta)
    {
        using var running = Enter();
        FrameCore(realDelta);
    }

    private void FrameCore(float realDelta)
    {
        while (_posted.TryDequeue(out var a)) Guard(a);

        if (ServiceOverlayOpen)
        {
            // A service's dialog is up: only it and the toasts run, as a phone's game stops behind it.
            Recorder?.Held(realDelta, Input);
            Ui.Process(Input);
            Toasts.Update(Math.Clamp(realDelta, 0, Clock.MaxFrame));
            Audio.Update();
            EndOfFrame();
            Input.EndFrame();
            return;
        }

        if (Recorder is { } recorder) realDelta = recorder.Stepping(realDelta, Input);
        float scaled = Time.BeginFrame(realDelta);

        // 1. Start callbacks of behaviours that are active and have not started.
        RunPendingStarts();

        // 2. Physics steps of game time.
        _physicsAccumulator += scaled;
        while (_physicsAccumulator >= Clock.FixedDeltaTime - 1e-9 && Time.TimeScale > 0)
        {
            _physicsAccumulator -= Clock.FixedDeltaTime;
            Time.InPhysicsStep = true;
            try
            {
                var list = Scene.BehaviourList;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = list[i];
                    if (b.Runs) Guard(b, static x => x.OnPhysicsStep());
                }
                Physics.Step(Clock.FixedDeltaTime);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        Physics.StepFraction = (float)Math.Clamp(_physicsAccumulator / Clock.FixedDeltaTime, 0, 1);

        // 3. Starts of behaviours made during physics, the widgets, then every frame callback.
        RunPendingStarts();
        Ui.Process(Input);
        DispatchUpdate();

        // 4. Routines and timers.
        Routines.Resume();
        Timers.Fire();

        // 5. After-frame callbacks, then animation.
        DispatchLateUpdate();
        float dt = Time.DeltaTime;
        var animators = Scene.AnimatorList;
        for (int i = 0; i < animators.Count; i++) animators[i].Advance(dt);

        // 6. Renderers that left the camera's view.
        DetectLeftView();

        // 7. Destruction and scene load.
        EndOfFrame();

        Toasts.Update(Time.UnscaledDeltaTime);
        Audio.Update();
        Ui.Layout();
        Input.EndFrame();
    }

    private void RunPendingStarts()
    {
        // A start may make objects whose behaviours start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.IsAlive || b.Started) { _pendingStart.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled) continue;
            _pendingStart.RemoveAt(i--);
            StartNow(b);
        }
    }

    private void StartNow(Behaviour b)
    {
        b.Started = true;
        Guard(b, static x => x.OnStart());
    }

    private void DetectLeftView()
    {
        var cam = Scene.MainCamera;
        var renderers = Scene.RendererList;
        if (cam is null)
        {
            return;
        }
        var view = cam.ViewRect;
        int n = renderers.Count;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) { r.WasInView = false; continue; }
            bool inView = r.Bounds.Overlaps(view);
            if (r.WasInView && !inView)
            {
                r.WasInView = false;
                // By index: foreach over the IReadOnlyList would box its enumerator.
                var comps = r.GameObject.Components;
                for (int k = 0, count = comps.Count; k < count; k++)
                    if (comps[k] is Behaviour b && b.Runs) Guard(b, static x => x.OnLeftView());
            }
            else r.WasInView = inView;
        }
    }

    private void EndOfFrame()
    {
        DestroyRequested();

        if (_requestedScene is { } s)
        {
            _requestedScene = null;
            SwapScene(s);
        }
    }
}
