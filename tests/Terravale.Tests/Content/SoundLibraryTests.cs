/*
 * Checks the sound clips by measuring their samples, without playing them. The Clips table drives
 * the length and loudness test, which finds each clip by name in SoundLibrary.All; the other two
 * cover the hum's loop and the reuse of clips.
 */
using Orrery.Audio;
using Terravale.Content;

namespace Terravale.Tests.Content;

public sealed class SoundLibraryTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest length that still sounds right in play
        { "Hit Wood", 0.05f, 0.4f },
        { "Hit Stone", 0.05f, 0.5f },
        { "Gain", 0.05f, 0.3f },
        { "Send", 0.05f, 0.3f },
        { "Tile Green", 0.3f, 1.0f },
        { "Machine Hum", 0.5f, 2f },
        { "Door Open", 0.2f, 1f },
        { "Door Close", 0.2f, 1f },
        { "Launch", 1f, 4f },
        { "Button", 0.02f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_has_a_fitting_length_and_is_not_silent(string name, float shortest, float longest)
    {
        // Fails when no clip has the name and also when several do.
        var clip = Assert.Single(SoundLibrary.All, c => c.Name == name);
        Assert.InRange(clip.Length, shortest, longest);
        double sum = 0;
        float peak = 0;
        foreach (var s in clip.Samples)
        {
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
            Assert.False(float.IsNaN(s));
        }
        // RMS weighs the whole clip, which peak alone cannot: one spike of 1 among 10,000 silent
        // samples peaks at 1 but has an RMS of 0.01 and fails.
        double rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.True(rms > 0.02, $"{name} is too quiet (RMS {rms:0.000})");
        Assert.InRange(peak, 0.1f, 1f);
    }

    [Fact]
    public void The_hum_loops_without_a_click()
    {
        var s = SoundLibrary.MachineHum.Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // When looping, the last sample is followed by the first. That jump may exceed the largest
        // step inside the clip by a tenth at most: 0.055 where the largest is 0.05.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.1f, $"the seam jumps {MathF.Abs(s[0] - s[^1])}, the clip at most {largestStep}");
    }

    [Fact]
    public void Clips_are_made_once()
    {
        // Both reads must return the same object, not merely equal clips.
        Assert.Same(SoundLibrary.HitWood, SoundLibrary.HitWood);
        // Repeated names collapse in Distinct, so a duplicate cannot make up for a missing clip. A
        // new clip needs this count raised and a row in Clips.
        Assert.Equal(10, SoundLibrary.All.Select(c => c.Name).Distinct().Count());
    }
}
