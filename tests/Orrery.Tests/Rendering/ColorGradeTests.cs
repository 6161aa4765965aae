/*
 * Checks that ColorGrade, which packs brightness, saturation and contrast into one matrix, gives
 * the same colours as doing the three steps one after another. Pass is the step-by-step reference,
 * and the theory compares both over several settings and colours. The other tests cover the
 * neutral grade and the order in which Then chains two grades.
 */
using System.Numerics;
using Orrery.Effects;
using Orrery.Rendering;

namespace Orrery.Tests.Rendering;

public sealed class ColorGradeTests
{
    /// <summary>The full-screen pass's arithmetic, step by step, as its shader does it.</summary>
    static Vector3 Pass(Vector3 c, float brightness, float saturation, float contrast)
    {
        c *= brightness;
        // The weights add up to 1, so a grey keeps its value at any saturation.
        float l = Vector3.Dot(c, new Vector3(0.2125f, 0.7154f, 0.0721f));
        // Vector3.Lerp does not clamp its amount: 0 gives plain grey, 1 changes nothing, and 1.8
        // pushes the colour further from grey.
        c = Vector3.Lerp(new Vector3(l), c, saturation);
        // Scales the distance from mid grey, so a contrast of 0 turns every colour into 0.5.
        return Vector3.Lerp(new Vector3(0.5f), c, contrast);
    }

    public static TheoryData<float, float, float> Settings => new()
    {
        { 1f, 1f, 1f },
        { 1.03f, 1.15f, 1.06f },
        { 1f, 0f, 1f },
        { 0.6f, 1.8f, 0.4f },
        { 1.2f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_grade_makes_the_same_colours_as_the_pass(float brightness, float saturation, float contrast)
    {
        var grade = ColorGrade.BrightnessSaturationContrast(brightness, saturation, contrast);
        foreach (var c in new[] { Color.White, Color.Black, Color.Red, Color.FromHex("#7EE84AC0"), Color.FromHex("#3A2E5F"), new Color(0.2f, 0.9f, 0.55f, 0.3f) })
        {
            var got = grade.Apply(c);
            var want = Pass(new Vector3(c.R, c.G, c.B), brightness, saturation, contrast);
            Assert.True(Vector3.Distance(want, new Vector3(got.R, got.G, got.B)) < 1e-5f, $"{c}: expected {want}, got {got}");
            // Alpha takes no part in the grade and must come through exactly, whereas the colours
            // may differ by rounding.
            Assert.Equal(c.A, got.A);
        }
    }

    [Fact]
    public void Unit_settings_and_the_default_grade_leave_colours_alone()
    {
        Assert.True(ColorGrade.BrightnessSaturationContrast(1f, 1f, 1f).IsIdentity);
        // A default struct is all zeros and runs no constructor, yet it must act as the identity
        // and not turn everything black.
        Assert.True(default(ColorGrade).IsIdentity);
        Assert.Equal(Matrix4x4.Identity, default(ColorGrade).Matrix);
        var c = new Color(0.3f, 0.6f, 0.1f, 0.5f);
        Assert.Equal(c, default(ColorGrade).Apply(c));
    }

    [Fact]
    public void Grades_run_in_order()
    {
        // Contrast about mid grey and a darkening do not commute, so the order shows.
        var darken = ColorGrade.BrightnessSaturationContrast(0.5f, 1f, 1f);
        var contrast = ColorGrade.BrightnessSaturationContrast(1f, 1f, 2f);
        var c = new Color(0.8f, 0.4f, 0.2f);
        // Then applies the left grade first. For red 0.8, darkening gives 0.4 and the contrast
        // then 0.5 + (0.4 - 0.5) * 2 = 0.3; the other way round it is 1.1, then 0.55.
        var both = darken.Then(contrast).Apply(c);
        var stepwise = contrast.Apply(darken.Apply(c));
        Assert.True(Vector3.Distance(new Vector3(stepwise.R, stepwise.G, stepwise.B), new Vector3(both.R, both.G, both.B)) < 1e-5f, $"{stepwise} != {both}");
        Assert.NotEqual(contrast.Then(darken).Apply(c), both);
    }
}
