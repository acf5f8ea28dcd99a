using Flipside.Engine.Audio;

namespace Flipside.Game.Content;

/// <summary>
/// The run's music: eight bars of chiptune at 140 beats a minute (13.7 s) in A minor, a
/// square-wave lead, a triangle bass, a thin arpeggio and a light drum kit. Every note is
/// written modulo the loop length, so tails that ring past the end land at the start and the
/// loop has no seam.
/// </summary>
internal static class Music
{
    /// <summary>One sixteenth note in samples; 140 BPM divides 44100 Hz evenly this way.</summary>
    public const int Sixteenth = 4725;

    /// <summary>Bars in the loop.</summary>
    public const int Bars = 8;

    /// <summary>Loop length in samples.</summary>
    public const int Length = Bars * 16 * Sixteenth;

    // Lead, one token per eighth note: a note, '-' to hold the previous one, '.' for a rest.
    private static readonly string[] Lead =
    [
        "E5 . E5 A5 - G5 E5 .",
        "F5 . F5 A5 - G5 F5 E5",
        "E5 . E5 G5 - C6 B5 G5",
        "D5 . D5 G5 - B5 A5 G5",
        "E5 . E5 A5 - C6 B5 A5",
        "A5 . G5 F5 - E5 D5 C5",
        "E5 . G5 C6 - B5 G5 E5",
        "G#5 - B5 - E5 . D5 B4",
    ];

    // Chord of each bar: root for the bass, tones for the arpeggio.
    private static readonly (string Root, string[] Tones)[] Chords =
    [
        ("A2", ["A4", "C5", "E5"]), ("F2", ["F4", "A4", "C5"]), ("C3", ["C5", "E5", "G5"]), ("G2", ["G4", "B4", "D5"]),
        ("A2", ["A4", "C5", "E5"]), ("F2", ["F4", "A4", "C5"]), ("C3", ["C5", "E5", "G5"]), ("E2", ["E4", "G#4", "B4"]),
    ];

    /// <summary>Renders the loop.</summary>
    public static AudioClip Build()
    {
        var buf = new float[Length];
        var cache = new Dictionary<string, float[]>(StringComparer.Ordinal);
        // Repeated notes and drum hits are synthesised once and mixed in as copies.
        void Play(int at, string key, double seconds, Action<float[]> render)
        {
            if (!cache.TryGetValue(key, out var voice))
            {
                voice = new float[Synth.Samples(seconds)];
                render(voice);
                cache[key] = voice;
            }
            at %= Length;
            int head = Math.Min(voice.Length, Length - at);
            for (int i = 0; i < head; i++) buf[at + i] += voice[i];
            for (int i = head; i < voice.Length; i++) buf[i - head] += voice[i];
        }
        double step = Sixteenth / (double)Synth.Rate;
        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * 16 * Sixteenth;
            AddLead(Play, barStart, Lead[bar], step);
            var (root, tones) = Chords[bar];
            float r = Synth.Note(root);
            for (int e = 0; e < 8; e++)
            {
                // Bass: root and octave bouncing on eighths.
                float f = e % 2 == 0 ? r : r * 2;
                Play(barStart + e * 2 * Sixteenth, $"bass {f}", step * 1.8,
                    v => Synth.Tone(v, 0, step * 1.8, f, f, Waveform.Triangle, 0.34f, decay: 0.5f));
            }
            for (int s = 0; s < 16; s++)
            {
                float f = Synth.Note(tones[s % 3]) * 2;
                Play(barStart + s * Sixteenth, $"arp {f}", step * 0.8,
                    v => Synth.Tone(v, 0, step * 0.8, f, f, Waveform.Square, 0.035f, decay: 0.05f, duty: 0.125f));
                AddDrums(Play, barStart + s * Sixteenth, bar, s);
            }
        }
        return new AudioClip(ContentNames.MusicLoop, Synth.Normalise(buf, 0.85f), Synth.Rate);
    }

    private delegate void Player(int at, string key, double seconds, Action<float[]> render);

    private static void AddLead(Player play, int barStart, string bar, double step)
    {
        var tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "-" or ".") continue;
            int eighths = 1;
            while (i + eighths < tokens.Length && tokens[i + eighths] == "-") eighths++;
            float f = Synth.Note(tokens[i]);
            double seconds = eighths * 2 * step * 0.92;
            float vibrato = eighths > 1 ? 0.006f : 0f;
            play(barStart + i * 2 * Sixteenth, $"lead {f} {eighths}", seconds,
                v => Synth.Tone(v, 0, seconds, f, f, Waveform.Square, 0.16f, decay: 0.35f, duty: 0.25f, vibrato: vibrato));
        }
    }

    private static void AddDrums(Player play, int at, int bar, int s)
    {
        bool kick = s == 0 || s == 8 || (bar % 2 == 1 && s == 10);
        if (kick) play(at, "kick", 0.16, v => Synth.Tone(v, 0, 0.16, 150, 45, Waveform.Sine, 0.55f, attack: 0.001f, decay: 0.07f));
        if (s == 4 || s == 12)
        {
            play(at, "snare", 0.14, v =>
            {
                Synth.Tone(v, 0, 0.14, 1, 1, Waveform.Noise, 0.28f, attack: 0.001f, decay: 0.04f, seed: 17, lowpass: 6000, highpass: 800);
                Synth.Tone(v, 0, 0.08, 200, 160, Waveform.Triangle, 0.2f, attack: 0.001f, decay: 0.03f);
            });
        }
        // A fill of snare sixteenths leads back into the top of the loop.
        if (bar == Bars - 1 && s >= 13)
            play(at, "fill", 0.1, v => Synth.Tone(v, 0, 0.1, 1, 1, Waveform.Noise, 0.2f, attack: 0.001f, decay: 0.03f,
                seed: 29, lowpass: 6000, highpass: 800));
        if (s % 2 == 0)
        {
            bool accent = s % 4 == 2;
            play(at, accent ? "hat accent" : "hat", 0.04, v => Synth.Tone(v, 0, 0.04, 1, 1, Waveform.Noise, accent ? 0.1f : 0.06f,
                attack: 0.0005f, decay: 0.012f, seed: accent ? 31u : 37u, highpass: 7000));
        }
    }
}
