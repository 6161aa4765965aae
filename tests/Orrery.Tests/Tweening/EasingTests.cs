/*
 * Checks the easing curves in three ways: against known values at chosen points, at both ends, and
 * for symmetry between the in and out forms.
 */
using Orrery.Tweening;

namespace Orrery.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Most points are chosen so that the result is easy to work out by hand: InCirc at 0.6 is 1 -
    /// sqrt(1 - 0.36) = 0.2. The back and elastic rows leave the range 0 to 1 on purpose, so
    /// Evaluate must not clamp its result.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownValues => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InSine, 0.5f, 1f - MathF.Sqrt(0.5f) },
        { Ease.OutSine, 0.5f, MathF.Sqrt(0.5f) },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.InOutCirc, 0.5f, 0.5f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.InOutBounce, 0.5f, 0.5f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.OutElastic, 0.1f, 1.25f },
        { Ease.InElastic, 0.9f, -0.25f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.OutExpo, 0.5f, 1f - 1f / 32f },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void Ease_matches_its_known_value(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Walks the enum itself, so a newly added ease is covered without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease}(0) = {Easing.Evaluate(ease, 0f)}");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease}(1) = {Easing.Evaluate(ease, 1f)}");
        }
    }

    [Fact]
    public void In_and_out_mirror_each_other()
    {
        var pairs = new[]
        {
            (Ease.InSine, Ease.OutSine), (Ease.InQuad, Ease.OutQuad), (Ease.InCubic, Ease.OutCubic),
            (Ease.InCirc, Ease.OutCirc), (Ease.InBack, Ease.OutBack), (Ease.InBounce, Ease.OutBounce),
            (Ease.InElastic, Ease.OutElastic),
        };
        foreach (var (inEase, outEase) in pairs)
            for (float t = 0.05f; t < 1f; t += 0.1f)
                Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
    }
}
