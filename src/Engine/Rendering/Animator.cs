using Flipside.Engine.Core;

namespace Flipside.Engine.Rendering;

/// <summary>
/// Plays named states, each an <see cref="AnimationClip"/>, into the sprite renderer of its
/// object. Advances by game time; a hidden animator keeps its state.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private SpriteRenderer? _renderer;
    private double _time;

    public float Speed { get; set; } = 1f;
    public string? CurrentState { get; private set; }
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public double StateTime => _time;

    public IEnumerable<string> States => _states.Keys;

    public void AddState(string name, AnimationClip clip) => _states[name] = clip;

    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Switches to the named state from its first frame; playing the current state again goes on.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Engine.Log.Error($"Animator on {GameObject.Name} has no state '{state}'");
            return;
        }
        if (state == CurrentState) return;
        CurrentState = state;
        CurrentClip = clip;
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
