using Flipside.Engine.Core;

namespace Flipside.Engine.Rendering;

/// <summary>
/// Plays named states, each an <see cref="AnimationClip"/>, into the sprite renderer of its
/// object. Advances by game time; a hidden animator keeps its state.
/// </summary>
public sealed class Animator : Component
{
    // A few states at most, most often one: a list searched by name costs a spawned thing far
    // less than a dictionary of its own.
    private readonly List<(string Name, AnimationClip Clip)> _states = new(1);
    private SpriteRenderer? _renderer;
    private double _time;

    public float Speed { get; set; } = 1f;
    public string? CurrentState { get; private set; }
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public double StateTime => _time;

    public IEnumerable<string> States => _states.Select(static s => s.Name);

    /// <summary>Adds the state, or gives the named one another clip.</summary>
    public void AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        int i = IndexOf(name);
        if (i >= 0) _states[i] = (name, clip);
        else _states.Add((name, clip));
    }

    public void AddState(AnimationClip clip) => AddState(clip.Name, clip);

    public bool HasState(string name) => IndexOf(name) >= 0;

    private int IndexOf(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Switches to the named state from its first frame; playing the current state again goes on.</summary>
    public void Play(string state)
    {
        int i = IndexOf(state);
        if (i < 0)
        {
            Engine.Log.Error($"Animator on {GameObject.Name} has no state '{state}'");
            return;
        }
        if (state == CurrentState) return;
        CurrentState = state;
        CurrentClip = _states[i].Clip;
        _time = 0;
        Apply();
    }

    internal void Advance(float dt)
    {
        if (CurrentClip is null || !IsActiveAndEnabled) return;
        _time += dt * Speed;
        Apply();
    }

    private void Apply()
    {
        var clip = CurrentClip!;
        int frame = (int)(_time * clip.FramesPerSecond);
        frame = clip.Loop ? frame % clip.Frames.Count : Math.Min(frame, clip.Frames.Count - 1);
        if (frame < 0) frame += clip.Frames.Count;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is not null) _renderer.Sprite = clip.Frames[frame];
    }

    internal override void Register(GameEngine engine) => engine.Scene.AddAnimator(this);
    internal override void Unregister(GameEngine engine) => engine.Scene.AnimatorRemoved();
}
