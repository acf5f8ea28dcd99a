namespace Flipside.Game.Content;

/// <summary>The oscillator shapes of the synthesiser.</summary>
internal enum Waveform
{
    /// <summary>Pure tone.</summary>
    Sine,
    /// <summary>Pulse wave with a duty cycle, band-limited at its edges.</summary>
    Square,
    /// <summary>Soft, flute-like tone; the chiptune bass.</summary>
    Triangle,
    /// <summary>White noise (pitch ignored).</summary>
    Noise,
}
