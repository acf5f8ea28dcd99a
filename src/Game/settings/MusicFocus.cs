using Flipside.Engine.Audio;
using Flipside.Engine.Core;

namespace Flipside.Game.Settings;

/// <summary>Fades the music out while the window is in the background and back in when it returns.</summary>
public sealed class MusicFocus : Behaviour
{
    /// <summary>Real seconds from full volume to silence, and back.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>The music.</summary>
    public AudioSource? music;

    private float _full = -1;
    private float _gain = 1;

    public override void OnStart()
    {
        if (music is not null) _full = music.Volume;
    }

    public override void OnUpdate()
    {
        if (music is null || _full < 0) return;
        float target = Engine.Input.WindowFocused ? 1 : 0;
        if (_gain == target) return;
        // Real time: a paused run (time scale 0) fades all the same.
        float step = Engine.Time.UnscaledDeltaTime / FadeSeconds;
        _gain = target > _gain ? Math.Min(target, _gain + step) : Math.Max(target, _gain - step);
        music.Volume = _full * _gain;
    }
}
