/*
 * Measures the raw samples of the registered sounds, using the registry that ContentFixture fills
 * once for the class. Effects are checked one by one for length, level and quiet edges; the music
 * is checked for level in each bar and for a smooth wrap, since it repeats end to start.
 */
using Flipside.Engine.Audio;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>The synthesised sounds are audible, never clip or click, and the music loops without a seam.</summary>
public class SoundTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Built from ContentNames.Sounds, so a newly listed effect is tested automatically. The music
    /// is left out because a loop need not start or end in silence.
    /// </summary>
    public static TheoryData<string> Effects => new(ContentNames.Sounds.Where(n => n != ContentNames.MusicLoop));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_audible_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var clip = content.Registry.Load<AudioClip>(name)!;
        Assert.Equal(44100, clip.SampleRate);
        // Length is in seconds. The lower bound of 0.03 is 1323 samples, which keeps the 44-sample
        // tail below in range.
        Assert.InRange(clip.Length, 0.03, 2.0);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) >= 0.3f, "too quiet to hear");
        // A sound that starts on a step or is cut off mid-wave clicks: it must rise from silence
        // and its last millisecond must be near silence.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f && MathF.Abs(clip.Samples[1]) < 0.05f, $"{name} starts with a click");
        // 44 samples at 44100 Hz last just under one millisecond.
        Assert.All(clip.Samples[^44..], s => Assert.True(MathF.Abs(s) < 0.05f, $"{name} ends with a click"));
    }

    [Fact]
    public void Music_is_an_unclipped_loop_of_8_to_16_seconds_with_sound_in_every_bar()
    {
        var music = content.Registry.Load<AudioClip>(ContentNames.MusicLoop)!;
        Assert.InRange(music.Length, 8.0, 16.0);
        Assert.All(music.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        // Treats the loop as eight equal bars; integer division can leave up to seven samples at
        // the end unmeasured.
        int bar = music.Samples.Length / 8;
        for (int b = 0; b < 8; b++)
        {
            // RMS reflects a whole bar, so one loud click cannot hide silence. A steady sine needs
            // an amplitude of about 0.07 to pass 0.05.
            double rms = Math.Sqrt(music.Samples.Skip(b * bar).Take(bar).Average(s => (double)s * s));
            Assert.True(rms > 0.05, $"bar {b + 1} is nearly silent ({rms:0.000})");
        }
    }

    [Fact]
    public void Music_wraps_from_its_last_sample_to_its_first_without_a_jump()
    {
        var s = content.Registry.Load<AudioClip>(ContentNames.MusicLoop)!.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        // Sorting the differences lets the 99th percentile be read by index: with 1000 steps,
        // index 990. The samples themselves stay in order for the seam check.
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        // The jump heard on looping, judged against the music's own steps rather than a fixed
        // limit.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"loop seam {seam:0.0000} is larger than 99% of steps ({typical:0.0000})");
    }
}
