/*
 * Checks the samples that Synthesizer produces by measuring them instead of comparing them with
 * stored sound. Layers are added by chained Tone and Noise calls and turned into a clip by Build;
 * Crossings then stands for pitch and Peak for loudness. At the usual 8000 samples per second, a
 * sample index divided by 8000 gives the time in seconds.
 */
using Orrery.Audio;

namespace Orrery.Tests.Audio;

public sealed class SynthesizerTests
{
    /// <summary>
    /// Counts rises from below zero to zero or above, one per cycle of a plain wave. A wave that
    /// starts at zero has no negative sample before it, so its first cycle start is not counted.
    /// </summary>
    static int Crossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    static float Peak(float[] s, int from, int to)
    {
        float p = 0f;
        for (int i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    [Fact]
    public void A_tone_has_its_length_and_its_pitch()
    {
        // 200 Hz for 0.5 s is 100 cycles in 4000 samples. The flat envelope keeps the peak at the
        // volume asked for.
        var clip = new Synthesizer(8000).Tone(Waveform.Sine, 200f, 0.5f, 0.5f, envelope: new Envelope(0f, 0f, 1f, 0f)).Build("tone");
        Assert.Equal(4000, clip.Samples.Length);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.InRange(Crossings(clip.Samples, 0, clip.Samples.Length), 99, 101);
        Assert.Equal(0.5f, Peak(clip.Samples, 0, clip.Samples.Length), 2);
    }

    [Fact]
    public void A_sweep_rises_in_pitch()
    {
        var clip = new Synthesizer(8000).Tone(Waveform.Sine, 100f, 1f, 0.5f, endFrequency: 400f, envelope: new Envelope(0f, 0f, 1f, 0f)).Build("sweep");
        // The windows are the first and last quarter second. An even rise from 100 to 400 Hz gives
        // about 34 cycles in the first and 91 in the last.
        int early = Crossings(clip.Samples, 0, 2000);
        int late = Crossings(clip.Samples, 6000, 8000);
        Assert.True(late > early * 2.5, $"{early} crossings early, {late} late");
    }

    [Fact]
    public void The_envelope_starts_silent_peaks_and_dies_away()
    {
        // Attack 0.1, decay 0.2, sustain level 0.5, release 0.1. At 0.2 the decay is half done, at
        // 0.75; the release starts at 0.9, so at 0.95 half of the 0.5 is left.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.1f);
        Assert.Equal(0f, env.At(0f, 1f));
        Assert.Equal(1f, env.At(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.At(0.2f, 1f), 4);
        Assert.Equal(0.5f, env.At(0.6f, 1f), 4);
        Assert.Equal(0.25f, env.At(0.95f, 1f), 4);
        Assert.Equal(0f, env.At(1f, 1f));
        var clip = new Synthesizer(8000).Tone(Waveform.Square, 300f, 0.5f, 0.5f, envelope: Envelope.Pluck).Build("pluck");
        Assert.True(Peak(clip.Samples, 0, 400) > 4 * Peak(clip.Samples, 3200, 4000));
    }

    [Fact]
    public void Noise_is_loud_repeatable_for_a_seed_and_softened_by_the_low_pass()
    {
        float[] Make(int seed, float lowPass) => new Synthesizer(8000, seed).Noise(0.25f, 0.8f, lowPass, new Envelope(0f, 0f, 1f, 0f)).Build("n").Samples;
        var a = Make(3, 0f);
        Assert.Equal(a, Make(3, 0f));
        Assert.NotEqual(a, Make(4, 0f));
        Assert.True(Peak(a, 0, a.Length) > 0.5f);
        // A low cut-off leaves fewer sign changes: a rumble, not a hiss.
        var soft = Make(3, 200f);
        Assert.True(Crossings(soft, 0, soft.Length) * 2 < Crossings(a, 0, a.Length), $"{Crossings(soft, 0, soft.Length)} against {Crossings(a, 0, a.Length)}");
    }

    [Fact]
    public void Layers_start_where_they_are_put_and_a_loud_mix_is_turned_down()
    {
        // The two square waves coincide and would add up to 2, so Build has to scale the mix down.
        var clip = new Synthesizer(8000)
            .Tone(Waveform.Square, 200f, 0.1f, 1f, envelope: new Envelope(0f, 0f, 1f, 0f))
            .Tone(Waveform.Square, 200f, 0.1f, 1f, envelope: new Envelope(0f, 0f, 1f, 0f))
            .Tone(Waveform.Sine, 500f, 0.2f, 0.5f, start: 0.3f)
            .Build("mix");
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.True(Peak(clip.Samples, 0, clip.Samples.Length) <= 0.95f + 1e-4f);
        // The square waves end at sample 800 and the sine starts at 2400; the window between them
        // must be silent.
        Assert.Equal(0f, Peak(clip.Samples, 1000, 2300));
        Assert.True(Peak(clip.Samples, 2400, 3000) > 0.05f);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_reason()
    {
        Assert.Throws<InvalidOperationException>(() => new Synthesizer().Build("empty"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Synthesizer().Tone(Waveform.Sine, 440f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Synthesizer(100));
    }
}
