/*
 * Collects voices through Add, Tone and Noise, which return the synthesizer for chaining, and
 * mixes them into one mono clip in Build. Build sizes the buffer, has Render add each voice at its
 * start time, then scales the sum if it is too loud. The voices stay in the list and the random
 * generator is made anew for each Build, so building again without adding voices gives the same
 * samples.
 */
namespace Orrery.Audio;

/// <summary>
/// Makes clips from layered voices (tones, noise, envelopes, pitch sweeps), so every sound of the
/// game is code: small, repeatable (noise is seeded), and free of asset files.
/// </summary>
public sealed class Synthesizer
{
    readonly List<Voice> voices = new();

    public Synthesizer(int sampleRate = 44100, int seed = 1)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"A sample rate of {sampleRate} is too low for game sounds.");
        SampleRate = sampleRate;
        Seed = seed;
    }

    public int SampleRate { get; }

    public int Seed { get; }

    public Synthesizer Add(Voice voice)
    {
        if (voice.Duration <= 0f) throw new ArgumentOutOfRangeException(nameof(voice), "A voice needs a duration above zero.");
        voices.Add(voice);
        return this;
    }

    public Synthesizer Tone(Waveform wave, float frequency, float duration, float volume = 0.5f, float? endFrequency = null, Envelope? envelope = null, float start = 0f) =>
        Add(new Voice { Wave = wave, Frequency = frequency, EndFrequency = endFrequency, Duration = duration, Volume = volume, Envelope = envelope ?? Envelope.Pluck, Start = start });

    public Synthesizer Noise(float duration, float volume = 0.5f, float lowPass = 0f, Envelope? envelope = null, float start = 0f) =>
        Add(new Voice { Wave = Waveform.Noise, Duration = duration, Volume = volume, LowPass = lowPass, Envelope = envelope ?? Envelope.Pluck, Start = start });

    /// <summary>Renders every voice, mixed; a mix louder than full scale is turned down to fit.</summary>
    public AudioClip Build(string name)
    {
        if (voices.Count == 0) throw new InvalidOperationException($"Clip '{name}' has no voices.");
        float length = 0f;
        // The clip lasts until the latest voice ends: one starting at 0.5 s for 0.25 s needs 0.75
        // s, or 33075 samples at 44100.
        foreach (var v in voices) length = MathF.Max(length, v.Start + v.Duration);
        var samples = new float[(int)MathF.Ceiling(length * SampleRate)];
        // Noise voices draw from this one generator in the order they were added, so reordering
        // them changes their samples.
        var rng = new Random(Seed);
        foreach (var v in voices) Render(v, samples, rng);
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.95f)
        {
            // One factor for all samples keeps the balance between voices; a peak of 1.9 gives
            // 0.5.
            float k = 0.95f / peak;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    void Render(Voice v, float[] into, Random rng)
    {
        int first = (int)(v.Start * SampleRate);
        int count = (int)(v.Duration * SampleRate);
        double phase = 0;
        float lowPassState = 0f;
        // Smoothing factor of a one-pole low-pass filter: a lower cutoff gives a smaller alpha and
        // a duller sound, about 0.13 for 1000 Hz at 44100. With no cutoff, alpha is 1 and the wave
        // passes unfiltered.
        float alpha = v.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * v.LowPass / SampleRate) : 1f;
        // The floor of 1 Hz keeps the ratio f1 / f0 below finite and positive, also for noise
        // voices that set no frequency.
        float f0 = MathF.Max(v.Frequency, 1f), f1 = MathF.Max(v.EndFrequency ?? v.Frequency, 1f);
        for (int i = 0; i < count && first + i < into.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Runs from 0 at the first sample to 1 at the last, and a single sample avoids
            // dividing by zero. Halfway through a sweep from 220 to 880, the frequency is 220 *
            // 4^0.5 = 440.
            float u = count <= 1 ? 0f : i / (float)(count - 1);
            // Sweeps are even in pitch (exponential in hertz), as an ear hears them.
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (v.VibratoDepth > 0f) f *= 1f + v.VibratoDepth * MathF.Sin(2f * MathF.PI * v.VibratoRate * t);
            // Phase is summed step by step, because computing it as frequency times time would
            // make the wave jump while a sweep or vibrato changes the frequency. Wrapping to one
            // cycle keeps it in the 0 to 1 range the wave shapes expect.
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = v.Wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
                Waveform.Saw => (2f * p - 1f) * 0.8f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            lowPassState += alpha * (s - lowPassState);
            // Added rather than assigned, so overlapping voices mix.
            into[first + i] += lowPassState * v.Volume * v.Envelope.At(t, v.Duration);
        }
    }
}
