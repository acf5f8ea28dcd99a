namespace Flipside.Engine.Audio;

/// <summary>
/// No device: plays nothing, but keeps time so sources stop when their clip would have ended,
/// and records what was asked for (tests read it).
/// </summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly Func<double> _clock;
    private readonly Dictionary<AudioSource, double> _endsAt = new();
    private readonly List<string> _played = new();

    /// <param name="clock">Real seconds, for clip lengths.</param>
    public SilentAudio(Func<double> clock) => _clock = clock;

    /// <summary>Names of clips started, in order, one-shots included.</summary>
    public IReadOnlyList<string> Played => _played;

    public void Play(AudioSource source, AudioClip clip)
    {
        _played.Add(clip.Name);
        _endsAt[source] = source.Loop ? double.PositiveInfinity : _clock() + clip.Length;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => _played.Add(clip.Name);

    public void Pause(AudioSource source) { }
    public void Unpause(AudioSource source) { }
    public void Halt(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && _clock() < end;

    public void Update() { }

    /// <inheritdoc />
    public bool HasDevice => false;
}
