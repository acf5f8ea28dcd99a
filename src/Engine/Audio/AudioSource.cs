using Flipside.Engine.Core;

namespace Flipside.Engine.Audio;

/// <summary>Plays a clip; one-shots play over it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Start playing when the object starts (music).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Paused by <see cref="Pause"/>; <see cref="Play"/> or <see cref="UnPause"/> go on.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>How many times <see cref="Play"/> started the clip (tests read it).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => !IsPaused && Clip is not null && Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip is null) return;
        PlayCount++;
        if (IsPaused)
        {
            IsPaused = false;
            Engine.Audio.Unpause(this);
            return;
        }
        Engine.Audio.Play(this, Clip);
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        PlayCount++;
        Engine.Audio.PlayOneShot(this, clip, volume);
    }

    public void Pause()
    {
        if (IsPaused || Clip is null) return;
        IsPaused = true;
        Engine.Audio.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Engine.Audio.Unpause(this);
    }

    public void Stop()
    {
        IsPaused = false;
        Engine.Audio.Halt(this);
    }

    internal override void Register(GameEngine engine) => engine.Scene.AddAudioSource(this);
    internal override void Unregister(GameEngine engine) => engine.Audio.Halt(this);
}
