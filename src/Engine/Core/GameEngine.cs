using System.Collections.Concurrent;
using System.Numerics;
using Flipside.Engine.Audio;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Scenes;
using Flipside.Engine.Storage;
using Flipside.Engine.Timing;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Core;

/// <summary>
/// Owns the clock, the scene and its objects, routines, timers, physics, UI, input, sound,
/// the store and the log. <see cref="Frame"/> is the whole frame, in the order the game's
/// rules rely on. Keeps no static state: engines can run side by side.
/// </summary>
public sealed class GameEngine
{
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Obj, double Due)> _delayed = new();
    private readonly List<Behaviour> _createdQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _buildDepth;
    private long _nextObjectId;
    private long _nextComponentIndex;
    private SceneDefinition? _requestedScene;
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
    public Toasts Toasts { get; } = new();

    /// <summary>The game asked to close.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>While a service's dialog is up the game does not step.</summary>
    public bool ServiceOverlayOpen => Ui.Modal is { IsActiveAndEnabled: true };

    // ---- objects ----

    /// <summary>Makes an empty object; a root unless a parent is given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name, ++_nextObjectId);
        Scene.AddObject(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    /// <summary>Runs a template's recipe on a new root object at a position, with no rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        _buildDepth++;
        GameObject o;
        try
        {
            o = CreateObject(template.Name);
            template.Build(o);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = 0;
        }
        finally
        {
            _buildDepth--;
        }
        FlushCreated();
        return o;
    }

    /// <summary>Builds objects in one go: creation callbacks run after <paramref name="build"/> returns.</summary>
    public void Build(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        FlushCreated();
    }

    internal void AttachComponent(GameObject o, Component c)
    {
        c.Attach(o, ++_nextComponentIndex);
        c.Register(this);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        Scene.AddBehaviour(b);
        _pendingStart.Add(b);
        _createdQueue.Add(b);
        if (_buildDepth == 0) FlushCreated();
    }

    private void FlushCreated()
    {
        if (_buildDepth > 0) return;
        // Callbacks may create more objects; they join the queue and run in turn.
        for (int i = 0; i < _createdQueue.Count; i++)
        {
            var b = _createdQueue[i];
            if (b.CreatedCalled || !b.IsAlive) continue;
            b.CreatedCalled = true;
            Guard(b, static x => x.OnCreated());
        }
        _createdQueue.Clear();
    }

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time. Asking twice is harmless.</summary>
    public void Destroy(GameObject? o, double delay = 0)
    {
        if (o is null || !o.IsAlive) return;
        if (delay > 0)
        {
            _delayed.Add((o, Time.GameTime + delay));
            return;
        }
        if (o.IsDestroyRequested) return;
        o.IsDestroyRequested = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys now, with its children; used while an object is being made.</summary>
    public void DestroyImmediate(GameObject? o)
    {
        if (o is null || !o.IsAlive) return;
        DestroyNow(o);
        CompactAll();
    }

    private void DestroyNow(GameObject o)
    {
        if (!o.IsAlive) return;
        var children = o.Transform.Children;
        while (children.Count > 0)
        {
            var c = children[^1].GameObject;
            DestroyNow(c);
            o.Transform.DetachChild(c.Transform);
        }
        bool wasActive = o.ActiveInHierarchy;
        Routines.StopAllOf(o);
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b) continue;
            if (wasActive && b.Started) Guard(b, static x => x.OnHidden());
            Guard(b, static x => x.OnDestroyed());
        }
        o.MarkDead();
        foreach (var c in o.Components) c.Unregister(this);
        o.Transform.Parent?.DetachChild(o.Transform);
        Scene.ObjectRemoved();
    }

    /// <summary>Keeps a root object (and its children) when another scene loads.</summary>
    public void KeepOnSceneLoad(GameObject o)
    {
        if (o.Transform.Parent is not null)
        {
            Log.Error($"Only root objects survive scene loads: {o.Name} has a parent");
            return;
        }
        o.SurvivesSceneLoads = true;
    }

    internal void ObjectShown(GameObject o)
    {
        // Behaviours that have not started yet start at the next start phase.
    }

    /// <summary>The first shown behaviour or component of this type, in creation order.</summary>
    public T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    // ---- scenes ----

    /// <summary>Asks for a scene load at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        var s = Scenes.Find(name);
        if (s is null) { Log.Error($"Scene '{name}' is not registered"); return; }
        _requestedScene = s;
    }

    public void LoadScene(int buildIndex)
    {
        var s = Scenes.Find(buildIndex);
        if (s is null) { Log.Error($"No scene has build index {buildIndex}"); return; }
        _requestedScene = s;
    }

    /// <summary>Builds a scene now (the program's first scene, or a test's).</summary>
    public void StartScene(string name)
    {
        var s = Scenes.Find(name) ?? throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        SwapScene(s);
    }

    private void SwapScene(SceneDefinition s)
    {
        foreach (var o in Scene.Objects.ToArray())
            if (o.IsAlive && o.Transform.Parent is null && !o.SurvivesSceneLoads) DestroyNow(o);
        _delayed.RemoveAll(static d => !d.Obj.IsAlive);
        CompactAll();
        Physics.Reset();
        Toasts.BottomEdge = Toasts.DefaultBottomEdge;
        Scene.Current = s;
        Scene.Built = null;
        Log.Info($"Scene loaded: {s.Name}");
        Build(() => Scene.Built = s.Build(this));
    }

    // ---- the frame ----

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame (replies of services).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// One frame of <paramref name="realDelta"/> real seconds (clamped to 0.05 s). Input for the
    /// frame must be set before the call; its edges are cleared after it.
    /// </summary>
    public void Frame(float realDelta)
    {
        while (_posted.TryDequeue(out var a)) Guard(a);

        if (ServiceOverlayOpen)
        {
            // A service's dialog is up: only it and the toasts run, as a phone's game stops behind it.
            Ui.Process(Input);
            Toasts.Update(Math.Clamp(realDelta, 0, Clock.MaxFrame));
            Audio.Update();
            EndOfFrame();
            Input.EndFrame();
            return;
        }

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

    // Internal so the benchmarks can time the dispatch apart from the rest of the frame.
    internal void DispatchUpdate() => Dispatch<UpdatePhase>();

    private void DispatchLateUpdate() => Dispatch<LateUpdatePhase>();

    // A phase is a struct type, so each loop is compiled for its callback with a direct call:
    // no delegate between the loop and the behaviour.
    private interface IPhase
    {
        static abstract void Run(Behaviour b);
    }

    private readonly struct UpdatePhase : IPhase
    {
        public static void Run(Behaviour b) => b.OnUpdate();
    }

    private readonly struct LateUpdatePhase : IPhase
    {
        public static void Run(Behaviour b) => b.OnLateUpdate();
    }

    /// <summary>Calls the phase on every running behaviour in creation order; a throw is logged and the rest still run.</summary>
    private void Dispatch<TPhase>() where TPhase : struct, IPhase
    {
        var list = Scene.BehaviourList;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b.Runs) TPhase.Run(b);
                }
            }
            catch (Exception e)
            {
                LogException(list[i], e);
                i++;
            }
        }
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
        if (Time.TimeScale > 0)
        {
            for (int i = 0; i < _delayed.Count; i++)
            {
                var (o, due) = _delayed[i];
                if (!o.IsAlive) { _delayed.RemoveAt(i--); continue; }
                if (Time.GameTime >= due) { _delayed.RemoveAt(i--); Destroy(o); }
            }
        }
        // Destroyed objects' callbacks may ask for more destruction.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        CompactAll();

        if (_requestedScene is { } s)
        {
            _requestedScene = null;
            SwapScene(s);
        }
    }

    private void CompactAll()
    {
        Scene.Compact();
        Physics.Compact();
        Ui.Compact();
        _pendingStart.RemoveAll(static b => !b.IsAlive);
    }

    internal void SendTrigger(GameObject target, BoxCollider2D other)
    {
        // By index: foreach over the IReadOnlyList would box its enumerator on every contact.
        var comps = target.Components;
        for (int k = 0, count = comps.Count; k < count; k++)
        {
            if (comps[k] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A behaviour hears nothing before its start.
            if (!b.Started) { _pendingStart.Remove(b); StartNow(b); }
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { LogException(b, e); }
        }
    }

    // ---- exception isolation ----

    internal void Guard<T>(T target, Action<T> action) where T : class
    {
        try { action(target); }
        catch (Exception e) { LogException(target, e); }
    }

    internal void Guard(object owner, Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { LogException(owner, e); }
    }

    internal void Guard<TArg>(object owner, Action<TArg>? action, TArg arg)
    {
        if (action is null) return;
        try { action(arg); }
        catch (Exception e) { LogException(owner, e); }
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Exception: {e}"); }
    }

    private void LogException(object owner, Exception e)
    {
        string who = owner is Component c ? $"{c.GetType().Name} on {(c.IsAlive ? c.GameObject.Name : "a destroyed object")}" : owner.GetType().Name;
        Log.Error($"Exception in {who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
