namespace Flipside.Engine.Audio;

/// <summary>Where sound goes: the desktop adapter's device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/> from the beginning.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Plays a clip on top of whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    void Pause(AudioSource source);
    void Unpause(AudioSource source);

    /// <summary>Ends the source's clip; a later play starts it from the beginning.</summary>
    void Halt(AudioSource source);

    /// <summary>True while the source's clip is still sounding.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>Called once a frame for looping and volume changes.</summary>
    void Update();

    /// <summary>False when nothing is heard: no sound device opened, or none was asked for.</summary>
    bool HasDevice { get; }
}
