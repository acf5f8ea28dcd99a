namespace Flipside.Game.Content;

/// <summary>
/// A tiny additive synthesiser: enveloped tones and noise mixed into a float buffer. Every
/// voice fades in and out over a few milliseconds, so nothing clicks.
/// </summary>
internal static class Synth
{
    /// <summary>Samples per second of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Bb3".</summary>
    public static float Note(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        int semis = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>Seconds to samples.</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Adds one voice to <paramref name="buf"/> starting at sample <paramref name="start"/>.
    /// The pitch glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>; the level
    /// rises over <paramref name="attack"/> seconds, then decays with time constant
    /// <paramref name="decay"/> and is faded to zero at the end. With <paramref name="wrap"/> the
    /// voice continues from the start of the buffer (for loops).
    /// </summary>
    public static void Tone(float[] buf, int start, double seconds, float f0, float f1, Waveform wave, float amp,
        float attack = 0.005f, float decay = 1e9f, float duty = 0.5f, float vibrato = 0f, bool wrap = false, uint seed = 1,
        float lowpass = 0f, float highpass = 0f)
    {
        int len = Samples(seconds);
        int fade = Math.Min(len / 2, Samples(0.004));
        int attackLen = Math.Max(1, Samples(attack));
        double phase = 0;
        uint rng = seed * 2654435761u + 1;
        float lp = 0, hpIn = 0, hpOut = 0;
        float lpA = lowpass > 0 ? 1 - MathF.Exp(-MathF.Tau * lowpass / Rate) : 1;
        float hpA = highpass > 0 ? MathF.Exp(-MathF.Tau * highpass / Rate) : 0;
        // Glide and decay are geometric, so each is one multiply per sample instead of a power.
        double f = f0, glide = Math.Pow(f1 / (double)f0, 1.0 / len);
        float fall = MathF.Exp(-1f / (decay * Rate)), level = 1f;
        float vibStep = MathF.Tau * 6f / Rate;
        for (int i = 0; i < len; i++)
        {
            int idx = start + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            float fi = (float)f;
            if (vibrato > 0) fi *= 1 + vibrato * MathF.Sin(vibStep * i);
            f *= glide;
            float dt = fi / Rate;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * Math.Tau)),
                Waveform.Triangle => 4f * MathF.Abs((float)phase - 0.5f) - 1f,
                Waveform.Square => Pulse((float)phase, dt, duty),
                _ => NextNoise(ref rng),
            };
            phase += dt;
            if (phase >= 1) phase -= 1;
            if (lowpass > 0) { lp += lpA * (v - lp); v = lp; }
            if (highpass > 0) { hpOut = hpA * (hpOut + v - hpIn); hpIn = v; v = hpOut; }
            float env;
            if (i < attackLen) env = i / (float)attackLen;
            else { env = level; level *= fall; }
            if (i < fade) env *= i / (float)fade;
            if (len - i < fade) env *= (len - i) / (float)fade;
            buf[idx] += v * env * amp;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
            for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    // A pulse with its two edges smoothed (polyBLEP), so high notes do not alias into hiss.
    private static float Pulse(float t, float dt, float duty)
    {
        float v = t < duty ? 1f : -1f;
        v += Blep(t, dt);
        float t2 = t - duty;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        return v;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    private static float NextNoise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s & 0xFFFFFF) / 8388608f - 1f;
    }
}
