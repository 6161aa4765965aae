namespace Orrery.Audio;

/// <summary>One layer of a synthesised sound: a waveform, its pitch (sweeping from start to end), loudness and envelope.</summary>
public sealed record Voice
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Hertz at the start.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Hertz at the end (a sweep, even in pitch); null holds the start.</summary>
    public float? EndFrequency { get; init; }

    /// <summary>Seconds.</summary>
    public float Duration { get; init; } = 0.2f;

    public float Volume { get; init; } = 0.5f;

    public Envelope Envelope { get; init; } = Envelope.Pluck;

    /// <summary>Seconds after the start of the clip.</summary>
    public float Start { get; init; }

    /// <summary>One-pole low-pass cut-off in hertz (0 leaves the sound as it is): softens noise into thuds and hiss.</summary>
    public float LowPass { get; init; }

    /// <summary>Depth of a wobble in pitch, as a fraction of the frequency, and its rate in hertz.</summary>
    public float VibratoDepth { get; init; }

    public float VibratoRate { get; init; } = 6f;
}
