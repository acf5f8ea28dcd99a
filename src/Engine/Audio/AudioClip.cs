/*
 * Pairs samples held in memory with their rate and a number drawn from a shared counter.
 */
namespace Flipside.Engine.Audio;

/// <summary>Mono 32-bit float samples in [-1, 1], made in memory.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        // The caller's array is kept, not copied.
        Samples = samples;
        SampleRate = sampleRate;
        // Atomic, so clips made on different threads get different numbers.
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => (double)Samples.Length / SampleRate;
}
