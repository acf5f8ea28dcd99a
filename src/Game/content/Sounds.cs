/*
 * Synthesises the short effect clips from code instead of loading recordings. Enumerating All
 * drives everything: for each effect, Make allocates a silent buffer, hands it to a drawing method
 * that mixes voices in with Synth.Tone, then normalises the result and wraps it as a clip. The
 * drawing methods share no state and only add to the buffer, so voices may overlap freely. The
 * iterator is lazy, so a clip is rendered when the caller reaches it, and a second enumeration
 * renders it again.
 */
using Flipside.Engine.Audio;

namespace Flipside.Game.Content;

/// <summary>The game's sound effects, synthesised at start-up.</summary>
internal static class Sounds
{
    /// <summary>Every effect, by its registered name.</summary>
    public static IEnumerable<AudioClip> All()
    {
        // The length must cover the last voice, because Tone drops samples beyond the buffer and
        // the closing fade would be lost. Here the second note starts at 0.06 s and lasts 0.29 s,
        // which fills 0.35 s exactly.
        yield return Make(ContentNames.SfxDiamond, 0.35, Diamond);
        yield return Make(ContentNames.SfxKnife, 0.25, Knife);
        yield return Make(ContentNames.SfxHit, 0.5, Hit);
        yield return Make(ContentNames.SfxClick, 0.05, Click);
        yield return Make(ContentNames.SfxShield, 0.65, Shield);
        yield return Make(ContentNames.SfxPotion, 0.85, Potion);
        yield return Make(ContentNames.SfxPurchase, 0.7, Purchase);
        yield return Make(ContentNames.SfxFlip, 0.14, Flip);
        yield return Make(ContentNames.SfxGameOver, 1.3, GameOver);
    }

    private static AudioClip Make(string name, double seconds, Action<float[]> draw)
    {
        var buf = new float[Synth.Samples(seconds)];
        draw(buf);
        // The loudest sample becomes 0.8, so the amplitudes in a drawing method set only the
        // balance between its voices; scaling them all equally changes nothing.
        return new AudioClip(name, Synth.Normalise(buf, 0.8f), Synth.Rate);
    }

    // Two bright notes a fourth apart, with a sine an octave up for sparkle.
    private static void Diamond(float[] b)
    {
        Synth.Tone(b, 0, 0.07, Synth.Note("B5"), Synth.Note("B5"), Waveform.Square, 0.3f, decay: 0.2f, duty: 0.25f);
        Synth.Tone(b, Synth.Samples(0.06), 0.29, Synth.Note("E6"), Synth.Note("E6"), Waveform.Square, 0.3f, decay: 0.09f, duty: 0.25f);
        Synth.Tone(b, Synth.Samples(0.06), 0.29, Synth.Note("E7"), Synth.Note("E7"), Waveform.Sine, 0.15f, decay: 0.06f);
    }

    // Filtered noise that swells and fades, over a falling whistle: air cut by a blade.
    private static void Knife(float[] b)
    {
        // Noise ignores the two pitch arguments. The fixed seed makes the hiss identical on every
        // run.
        Synth.Tone(b, 0, 0.25, 1, 1, Waveform.Noise, 0.6f, attack: 0.06f, decay: 0.05f, seed: 3, lowpass: 3500, highpass: 900);
        Synth.Tone(b, 0, 0.2, 1400, 500, Waveform.Sine, 0.12f, attack: 0.03f, decay: 0.06f);
    }

    // A falling square and a noise thump.
    private static void Hit(float[] b)
    {
        Synth.Tone(b, 0, 0.45, 260, 50, Waveform.Square, 0.35f, decay: 0.18f, duty: 0.5f);
        Synth.Tone(b, 0, 0.2, 1, 1, Waveform.Noise, 0.5f, decay: 0.05f, seed: 5, lowpass: 1800);
        Synth.Tone(b, 0, 0.25, 120, 40, Waveform.Sine, 0.6f, decay: 0.08f);
    }

    private static void Click(float[] b)
    {
        // With a 12 ms decay the sine has dropped to about 2% by the end of its 50 ms.
        Synth.Tone(b, 0, 0.05, 1800, 1200, Waveform.Sine, 0.5f, attack: 0.001f, decay: 0.012f);
        Synth.Tone(b, 0, 0.02, 900, 900, Waveform.Square, 0.15f, attack: 0.001f, decay: 0.006f, duty: 0.3f);
    }

    // A rising, wavering sweep with a shimmer on top: energy building up.
    private static void Shield(float[] b)
    {
        // The glide is geometric: two octaves in 0.6 s, so it passes 440 Hz at 0.3 s.
        Synth.Tone(b, 0, 0.6, 220, 880, Waveform.Triangle, 0.4f, attack: 0.05f, decay: 0.5f, vibrato: 0.03f);
        string[] shimmer = ["E6", "G#6", "B6", "E7"];
        for (int i = 0; i < shimmer.Length; i++)
            Synth.Tone(b, Synth.Samples(0.1 + i * 0.1), 0.2, Synth.Note(shimmer[i]), Synth.Note(shimmer[i]), Waveform.Square, 0.08f, decay: 0.08f, duty: 0.125f);
    }

    // Three gulps (rising sine chirps), then a sparkling rise.
    private static void Potion(float[] b)
    {
        // Gulps start every 0.13 s and last 0.09 s, leaving short gaps; each is pitched higher,
        // from 260–620 Hz up to 340–740 Hz. The last ends at 0.35 s, before the rise begins at 0.4
        // s.
        for (int i = 0; i < 3; i++)
            Synth.Tone(b, Synth.Samples(i * 0.13), 0.09, 260 + i * 40, 620 + i * 60, Waveform.Sine, 0.5f, attack: 0.01f, decay: 0.05f);
        string[] up = ["C6", "E6", "G6", "C7"];
        for (int i = 0; i < up.Length; i++)
            Synth.Tone(b, Synth.Samples(0.4 + i * 0.06), 0.2, Synth.Note(up[i]), Synth.Note(up[i]), Waveform.Triangle, 0.25f, decay: 0.07f);
    }

    // A quick major arpeggio and a cash-register ring.
    private static void Purchase(float[] b)
    {
        string[] arp = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < arp.Length; i++)
            Synth.Tone(b, Synth.Samples(i * 0.06), 0.1, Synth.Note(arp[i]), Synth.Note(arp[i]), Waveform.Square, 0.22f, decay: 0.08f, duty: 0.25f);
        // 0.24 s is the next 0.06 s step after the four arpeggio notes, so the ring lands on the
        // beat while the last note is still fading.
        Synth.Tone(b, Synth.Samples(0.24), 0.45, Synth.Note("C7"), Synth.Note("C7"), Waveform.Sine, 0.3f, decay: 0.12f);
        Synth.Tone(b, Synth.Samples(0.24), 0.45, Synth.Note("E7"), Synth.Note("E7"), Waveform.Sine, 0.2f, decay: 0.1f);
    }

    private static void Flip(float[] b)
    {
        Synth.Tone(b, 0, 0.14, 420, 980, Waveform.Triangle, 0.4f, attack: 0.01f, decay: 0.06f);
        // Band-limited noise adds a faint rush of air under the rising chirp.
        Synth.Tone(b, 0, 0.1, 1, 1, Waveform.Noise, 0.12f, attack: 0.02f, decay: 0.03f, seed: 9, lowpass: 5000, highpass: 2000);
    }

    // A sad fall: three notes down, then a long low one with a wobble.
    private static void GameOver(float[] b)
    {
        string[] down = ["G4", "E4", "C4"];
        for (int i = 0; i < down.Length; i++)
            Synth.Tone(b, Synth.Samples(i * 0.18), 0.18, Synth.Note(down[i]), Synth.Note(down[i]), Waveform.Square, 0.3f, decay: 0.2f, duty: 0.5f);
        // Starts as the third note ends (3 × 0.18 s) and sinks a semitone. Only this voice wavers,
        // by 2%; the triangle an octave below stays steady.
        Synth.Tone(b, Synth.Samples(0.54), 0.75, Synth.Note("C3"), Synth.Note("B2"), Waveform.Square, 0.3f, decay: 0.35f, duty: 0.5f, vibrato: 0.02f);
        Synth.Tone(b, Synth.Samples(0.54), 0.75, Synth.Note("C2"), Synth.Note("B1"), Waveform.Triangle, 0.4f, decay: 0.35f);
    }
}
