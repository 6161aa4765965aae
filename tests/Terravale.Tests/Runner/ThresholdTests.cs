/*
 * Tests which threshold a meter announces as its progress rises and falls. MoveTo sets the meter,
 * asks CanChange and only then GetChangeCallback, while LastProgress in the shared thresholds
 * carries the history from one move to the next. The order of moves within a test therefore
 * matters, but xUnit builds a new instance for each test, so nothing carries over between tests.
 */
using Morvek.Runner;

namespace Terravale.Tests.Runner;

/// <summary>Threshold crossings of one meter, step by step.</summary>
public class ThresholdTests
{
    readonly ResourceData meter = new() { name = "Gold", max = 10 };
    readonly ResourceCallbackData thresholds;

    public ThresholdTests()
    {
        thresholds = new ResourceCallbackData { resourceData = meter };
        foreach (var v in new[] { 0.1f, 0.3f, 0.6f, 0.9f })
            thresholds.callbacks.Add(new ResourceCallback { value = v, name = $"at {v}" });
    }

    /// <summary>Moves the meter to <paramref name="progress"/> and returns the announced threshold, or null.</summary>
    float? MoveTo(float progress)
    {
        // Thresholds are fractions of max, so progress 0.7 is stored as 7 out of 10.
        meter.CurrentFloat = progress * meter.max;
        // CanChange has to come first, as GetChangeCallback throws when there is no threshold to
        // return.
        return thresholds.CanChange(meter) ? thresholds.GetChangeCallback(meter).value : null;
    }

    [Fact]
    public void A_rise_over_several_thresholds_announces_the_last_one_once_and_a_fall_announces_the_one_it_crosses()
    {
        Assert.Equal(0.1f, MoveTo(0.2f));
        Assert.Equal(0.2f, thresholds.LastProgress, 5);

        // Going from 0.2 to 0.7 passes 0.3 and 0.6; only 0.6 is announced.
        Assert.Equal(0.6f, MoveTo(0.7f));
        Assert.Equal(0.7f, thresholds.LastProgress, 5);
        Assert.Null(MoveTo(0.7f));
        Assert.Null(MoveTo(0.8f));
        Assert.Equal(0.6f, MoveTo(0.5f));
        Assert.Equal(0.5f, thresholds.LastProgress, 5);
    }

    [Fact]
    public void Progress_zero_always_announces_but_keeps_the_last_progress_when_nothing_is_crossed()
    {
        // Nothing is crossed here, yet the first threshold in the list is announced.
        Assert.Equal(0.1f, MoveTo(0f));
        Assert.Equal(0f, thresholds.LastProgress);

        MoveTo(0.7f);
        // Falling to 0 crosses every threshold below 0.7: the last one in the list wins.
        Assert.Equal(0.6f, MoveTo(0f));
        Assert.Equal(0f, thresholds.LastProgress);
    }

    [Fact]
    public void A_meter_without_thresholds_never_changes_anything()
    {
        var empty = new ResourceCallbackData { resourceData = meter };
        meter.CurrentFloat = 0f;
        Assert.False(empty.CanChange(meter));
        Assert.Throws<InvalidOperationException>(() => empty.GetChangeCallback(meter));
        Assert.True(thresholds.IsSameResource(meter));
        Assert.False(thresholds.IsSameResource(new ResourceData()));
    }
}
