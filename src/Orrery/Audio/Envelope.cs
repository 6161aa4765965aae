namespace Orrery.Audio;

/// <summary>
/// How loud a voice is over its life: up from silence over <see cref="Attack"/> seconds, down to
/// <see cref="Sustain"/> (a fraction) over <see cref="Decay"/>, held, and faded out over the last
/// <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free pluck: quick attack, fall to silence.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.12f, 0f, 0.02f);

    /// <summary>Steady, with soft ends.</summary>
    public static readonly Envelope Pad = new(0.02f, 0f, 1f, 0.05f);

    /// <summary>The level at <paramref name="t"/> seconds into a voice of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}
