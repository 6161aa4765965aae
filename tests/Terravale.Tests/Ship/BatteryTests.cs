/*
 * Tests how a ship battery turns planet progress into lit bars, their colour and a feedback.
 * Battery() builds one and injects it from the container, Progress() fires the signal on the bus
 * of that same container, and Lit() reads the result back from the bar colours. Host, container
 * and bus are shared by the methods of one test and disposed after it.
 */
using Orrery.Feedback;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Environment;
using Terravale.Planet;

namespace Terravale.Tests.Ship;

public sealed class BatteryTests : IDisposable
{
    static readonly Color Low = new(1f, 0f, 0f);
    static readonly Color High = new(0f, 0f, 1f);
    static readonly Color Off = new(0.1f, 0.1f, 0.1f);

    readonly HeadlessHost host = HeadlessHost.ForTests(out _);
    readonly DiContainer container;
    readonly SignalBus bus;

    public BatteryTests()
    {
        container = new DiContainer(host, "the test level");
        SignalBusInstaller.Install(container);
        container.DeclareSignal<PlanetSignals.ProgressUpdateSignal>().OptionalSubscriber();
        bus = container.Resolve<SignalBus>();
    }

    public void Dispose()
    {
        // The container was created on the host, so it goes first, while the host still exists.
        container.Dispose();
        host.Dispose();
    }

    ShipBattery Battery(int bars, int minimumBars = 1)
    {
        var go = new GameObject("Battery");
        // The object stays inactive until its bars, colours and injected services are in place, so
        // the battery finds them all when it becomes active.
        go.SetActive(false);
        var battery = go.AddComponent<ShipBattery>();
        battery.minimumBars = minimumBars;
        battery.lowColor = Low;
        battery.highColor = High;
        battery.inactiveColor = Off;
        for (int i = 0; i < bars; i++)
        {
            var bar = new GameObject("Bar" + i);
            bar.transform.SetParent(go.transform, false);
            battery.bars.Add(bar.AddComponent<Image>());
        }
        battery.updateFeedbacks = go.AddComponent<FeedbackPlayer>();
        container.InjectGameObject(go);
        go.SetActive(true);
        return battery;
    }

    void Progress(float p) => bus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = p });

    /// <summary>
    /// Counts the bars from the first up to the first one in the off colour, and fails if a later
    /// bar is lit, so a gap cannot pass unnoticed. This works because colours between Low and High
    /// have no green, while Off has 0.1.
    /// </summary>
    static int Lit(ShipBattery battery)
    {
        int lit = 0;
        while (lit < battery.bars.Count && battery.bars[lit].Color != Off) lit++;
        for (int i = lit; i < battery.bars.Count; i++) Assert.Equal(Off, battery.bars[i].Color);
        return lit;
    }

    /// <summary>
    /// The rows follow progress × bars rounded down, raised to the minimum and capped at the number
    /// of bars. The colour position is that count over the bars, not the progress itself: 0.95 of
    /// 10 bars lights 9 and blends at 0.9.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 0f, 1, 0.1f)]
    [InlineData(10, 1, 0.05f, 1, 0.1f)]
    [InlineData(10, 1, 0.5f, 5, 0.5f)]
    [InlineData(10, 1, 0.95f, 9, 0.9f)]
    [InlineData(10, 1, 0.999f, 9, 0.9f)]  // the last bar waits for full progress
    [InlineData(10, 1, 1f, 10, 1f)]
    [InlineData(10, 3, 0.1f, 3, 0.3f)]
    [InlineData(5, 7, 0.5f, 5, 1f)]       // more bars asked for than there are: all lit, colour at its end
    [InlineData(5, 7, 1f, 5, 1f)]
    public void Progress_lights_the_first_bars_in_one_colour_between_low_and_high(int bars, int minimumBars, float progress, int lit, float t)
    {
        var battery = Battery(bars, minimumBars);
        Progress(progress);

        Assert.Equal(lit, Lit(battery));
        var expected = Color.Lerp(Low, High, t);
        for (int i = 0; i < lit; i++)
        {
            var c = battery.bars[i].Color;
            // Green is left out of the comparison because it is zero in both end colours.
            Assert.True(MathF.Abs(c.R - expected.R) < 1e-5f && MathF.Abs(c.B - expected.B) < 1e-5f, $"bar {i} is {c}, not {expected}");
        }
    }

    [Fact]
    public void Feedback_plays_only_when_the_number_of_lit_bars_changes()
    {
        var battery = Battery(5);
        var feedback = battery.updateFeedbacks!;

        // One lit bar is where the battery starts: no change, no feedback.
        Progress(0.2f);
        // 0.3 × 5 is 1.5, which still rounds down to one bar.
        Progress(0.3f);
        Assert.Equal(1, Lit(battery));
        Assert.Equal(0, feedback.PlayCount);

        Progress(0.4f);
        Assert.Equal(2, Lit(battery));
        Assert.Equal(1, feedback.PlayCount);

        Progress(0.4f);
        // The jump from two bars to five is one change and plays the feedback once, not once per
        // bar.
        Progress(1f);
        Assert.Equal(5, Lit(battery));
        Assert.Equal(2, feedback.PlayCount);
    }

    [Fact]
    public void A_battery_without_feedback_still_follows_progress_and_an_inactive_one_does_not()
    {
        var battery = Battery(5);
        battery.updateFeedbacks = null;
        Progress(0.6f);
        Assert.Equal(3, Lit(battery));

        // The bars keep the colours they had when the battery was switched off, so the count stays
        // at 3.
        battery.gameObject.SetActive(false);
        Progress(1f);
        Assert.Equal(3, Lit(battery));
    }
}
