using Flipside.Engine.Audio;
using Flipside.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Sound through Raylib's device. Each clip becomes one sound in memory; each source plays
/// through its own alias of it, and one-shots through a few aliases per clip so they can
/// overlap. With no device it behaves exactly like <see cref="SilentAudio"/>.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly SilentAudio? _silent;
    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<int, List<Sound>> _oneShots = new();
    private readonly List<AudioSource> _scratch = new();
    private bool _disposed;

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    /// <param name="log">Where the one line about a missing device goes.</param>
    /// <param name="clock">Real seconds, used when there is no device to time clips.</param>
    public RaylibAudio(Log log, Func<double> clock)
    {
        RaylibLogging.Quiet();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            _silent = new SilentAudio(clock);
            log.Info("Audio: no device, running silent");
        }
    }

    /// <summary>False when no device opened and nothing is heard.</summary>
    public bool HasDevice => _silent is null;

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip)
    {
        if (_silent is not null) { _silent.Play(source, clip); return; }
        Halt(source);
        var v = new Voice { Alias = Rl.LoadSoundAlias(SoundOf(clip)), Loop = source.Loop };
        _voices[source] = v;
        Rl.SetSoundVolume(v.Alias, Volume(source));
        Rl.PlaySound(v.Alias);
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (_silent is not null) { _silent.PlayOneShot(source, clip, volume); return; }
        if (source.Mute) return;
        if (!_oneShots.TryGetValue(clip.Id, out var pool)) _oneShots[clip.Id] = pool = new List<Sound>();
        Sound? free = null;
        foreach (var s in pool) if (!Rl.IsSoundPlaying(s)) { free = s; break; }
        if (free is null)
        {
            if (pool.Count < OneShotVoices) { free = Rl.LoadSoundAlias(SoundOf(clip)); pool.Add(free.Value); }
            else free = pool[0]; // all busy: restart the oldest
        }
        Rl.SetSoundVolume(free.Value, Math.Clamp(volume * source.Volume, 0, 1));
        Rl.PlaySound(free.Value);
    }

    /// <inheritdoc />
    public void Pause(AudioSource source)
    {
        if (_silent is not null) { _silent.Pause(source); return; }
        if (_voices.TryGetValue(source, out var v)) { v.Paused = true; Rl.PauseSound(v.Alias); }
    }

    /// <inheritdoc />
    public void Unpause(AudioSource source)
    {
        if (_silent is not null) { _silent.Unpause(source); return; }
        if (_voices.TryGetValue(source, out var v)) { v.Paused = false; Rl.ResumeSound(v.Alias); }
    }

    /// <inheritdoc />
    public void Halt(AudioSource source)
    {
        if (_silent is not null) { _silent.Halt(source); return; }
        if (!_voices.Remove(source, out var v)) return;
        Rl.StopSound(v.Alias);
        Rl.UnloadSoundAlias(v.Alias);
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioSource source)
    {
        if (_silent is not null) return _silent.IsPlaying(source);
        return _voices.TryGetValue(source, out var v) && !v.Paused && (v.Loop || Rl.IsSoundPlaying(v.Alias));
    }

    /// <inheritdoc />
    public void Update()
    {
        if (_silent is not null || _voices.Count == 0) return;
        _scratch.Clear();
        foreach (var (source, v) in _voices)
        {
            if (!source.IsAlive) { _scratch.Add(source); continue; }
            Rl.SetSoundVolume(v.Alias, Volume(source));
            if (v.Loop && !v.Paused && !Rl.IsSoundPlaying(v.Alias)) Rl.PlaySound(v.Alias);
        }
        foreach (var s in _scratch) Halt(s);
    }

    private static float Volume(AudioSource s) => s.Mute ? 0 : Math.Clamp(s.Volume, 0, 1);

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var sound)) return sound;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            // Raylib copies the samples into the device's format.
            sound = Rl.LoadSoundFromWave(wave);
        }
        _clips[clip.Id] = sound;
        return sound;
    }

    /// <summary>Unloads every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null) return;
        foreach (var v in _voices.Values) { Rl.StopSound(v.Alias); Rl.UnloadSoundAlias(v.Alias); }
        _voices.Clear();
        foreach (var pool in _oneShots.Values) foreach (var s in pool) { Rl.StopSound(s); Rl.UnloadSoundAlias(s); }
        _oneShots.Clear();
        foreach (var s in _clips.Values) Rl.UnloadSound(s);
        _clips.Clear();
        Rl.CloseAudioDevice();
    }
}
