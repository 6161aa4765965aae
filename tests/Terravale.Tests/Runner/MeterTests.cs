/*
 * Checks how a meter takes gains and drops, and how two processors choose the leading meter from a
 * list. Meters are built as plain objects through one helper, so no host or scene runs here. The
 * cumulative processor changes the meters it is given, while the max progress one only reads them.
 */
using Morvek.Runner;

namespace Terravale.Tests.Runner;

/// <summary>The meters and the processors that pick the leading one, as plain data.</summary>
public class MeterTests
{
    /// <summary>
    /// The starting amount goes in through Gain, so it is clamped to max and also counts towards
    /// ActualFloat.
    /// </summary>
    static ResourceData Meter(int max, float current = 0f, string name = "Meter")
    {
        var meter = new ResourceData { name = name, max = max };
        meter.Gain(current);
        return meter;
    }

    /// <summary>
    /// In the first row 1 + 5 gives an actual of 6 while the current amount stops at 3. In the
    /// second, 1 - 4 leaves -3 and 0.
    /// </summary>
    [Theory]
    // max, current, gain, drop, current after, actual after
    [InlineData(3, 1f, 5f, 0f, 3f, 6f)]
    [InlineData(3, 1f, 0f, 4f, 0f, -3f)]
    [InlineData(10, 2.5f, 1f, 0.5f, 3f, 3f)]
    public void Gains_and_drops_clamp_the_current_amount_to_the_meter_but_keep_the_running_total(int max, float current, float gain, float drop, float expectedCurrent, float expectedActual)
    {
        var meter = Meter(max, current);
        meter.Gain(gain);
        meter.Drop(drop);

        Assert.Equal(expectedCurrent, meter.CurrentFloat);
        Assert.Equal(expectedActual, meter.ActualFloat);
    }

    [Fact]
    public void A_meter_rounds_its_whole_amount_up_and_reports_progress_against_its_capacity()
    {
        var meter = Meter(4, 2.2f);
        Assert.Equal(3, meter.CurrentInt);
        Assert.Equal(0.55f, meter.GetProgress(), 5);
        meter.Init();
        Assert.Equal(0f, meter.CurrentFloat);
        Assert.Equal(0f, meter.ActualFloat);
        // A capacity of zero must report no progress rather than divide by it.
        Assert.Equal(0f, Meter(0, 1f).GetProgress());
    }

    [Fact]
    public void The_cumulative_processor_lets_the_leader_swallow_the_others_rounded_up()
    {
        var a = Meter(10, 6f, "A");
        var b = Meter(10, 2.2f, "B");

        // A leads with 6 and pays for B's 2.2 rounded up: 6 - 3 = 3. B's current amount is emptied
        // but its running total stays.
        var leader = new ResourceProcessorCumulative().ProcessResources(new List<ResourceData> { b, a });

        Assert.Same(a, leader);
        Assert.Equal(3f, a.CurrentFloat);
        Assert.Equal(3f, a.ActualFloat);
        Assert.Equal(0f, b.CurrentFloat);
        Assert.Equal(2.2f, b.ActualFloat);
    }

    [Fact]
    public void The_cumulative_leader_is_not_clamped_below_zero()
    {
        var a = Meter(10, 1f, "A");
        var b = Meter(20, 1.5f, "B");

        // Progress picks the leader, not amount: A has 1/10 and B 1.5/20, so A pays 2 and ends at
        // 1 - 2 = -1.
        new ResourceProcessorCumulative().ProcessResources(new List<ResourceData> { a, b });

        Assert.Equal(-1f, a.CurrentFloat);
    }

    [Fact]
    public void The_max_progress_processor_keeps_the_earlier_meter_on_equal_progress_and_changes_nothing()
    {
        var a = Meter(10, 5f, "A");
        var b = Meter(4, 2f, "B");
        var c = Meter(2, 1.5f, "C");
        var processor = new ResourceProcessorMaxProgress();

        // A and B are both half full, so list order decides; C at 1.5/2 beats them from last
        // place.
        Assert.Same(a, processor.ProcessResources(new List<ResourceData> { a, b }));
        Assert.Same(b, processor.ProcessResources(new List<ResourceData> { b, a }));
        Assert.Same(c, processor.ProcessResources(new List<ResourceData> { a, b, c }));
        Assert.Equal(5f, a.CurrentFloat);
        Assert.Throws<ArgumentException>(() => processor.ProcessResources(new List<ResourceData>()));
    }
}
