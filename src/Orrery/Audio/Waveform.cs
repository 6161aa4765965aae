namespace Orrery.Audio;

/// <summary>The shape of a synthesiser voice.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise, shaped by the voice's low-pass filter.</summary>
    Noise,
}
