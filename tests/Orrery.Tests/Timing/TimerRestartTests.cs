/*
 * Checks that a timer handle can be restarted after it fired, while it waits, after a cancel and
 * from inside its own callback, but not once its owner is gone. Frames last 0.01 seconds, so the
 * 0.011 tolerance on call times allows one frame of lateness plus rounding.
 */
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Timing;

namespace Orrery.Tests.Timing;

public class TimerRestartTests : HostTest
{
    public TimerRestartTests() : base(frameTime: 0.01f) { }

    /// <summary>
    /// Game time of each call made by a OneShot timer.
    /// </summary>
    readonly List<float> calls = new();

    TimerHandle OneShot(float delay, OrreryObject? owner = null) => Host.Timers.After(delay, () => calls.Add(Host.Time.Time), owner);

    [Fact]
    public void A_timer_restarted_after_it_fired_fires_once_more_after_the_new_delay()
    {
        var timer = OneShot(0.2f);
        Host.RunSeconds(0.3f);
        Assert.Single(calls);

        // The new delay counts from the restart at 0.3, so the call is due at 0.8: none by 0.75,
        // one by 0.85.
        Assert.Same(timer, Host.Timers.Restart(timer, 0.5f));
        Assert.False(timer.IsCancelled);
        Host.RunSeconds(0.45f);
        Assert.Single(calls);
        Host.RunSeconds(0.1f);
        Assert.Equal(2, calls.Count);
        Approx.Equal(0.8f, calls[1], 0.011f);
        Host.RunSeconds(1f);
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, Host.Timers.PendingCount);
    }

    [Fact]
    public void A_waiting_timer_restarted_moves_to_the_new_time_and_fires_once()
    {
        var timer = OneShot(0.2f);
        Host.RunSeconds(0.1f);
        Host.Timers.Restart(timer, 0.3f);
        Host.RunSeconds(0.25f);
        // At 0.35 the old due time of 0.2 has passed without a call; the new one is 0.1 + 0.3.
        Assert.Empty(calls);
        Host.RunSeconds(0.1f);
        Assert.Single(calls);
        Approx.Equal(0.4f, calls[0], 0.011f);
        Assert.Equal(0, Host.Timers.PendingCount);
    }

    [Fact]
    public void A_cancelled_timer_restarted_fires_and_one_restarted_from_its_own_call_fires_again()
    {
        var cancelled = OneShot(0.1f);
        cancelled.Cancel();
        Host.Timers.Restart(cancelled, 0.1f);

        int repeats = 0;
        TimerHandle? again = null;
        again = Host.Timers.After(0.1f, () =>
        {
            // Restarts after the first and second call only, so three calls are made in all.
            if (++repeats < 3) Host.Timers.Restart(again!, 0.1f);
        });
        Host.RunSeconds(1f);

        Assert.Single(calls);
        Assert.Equal(3, repeats);
    }

    [Fact]
    public void A_restarted_timer_whose_owner_is_gone_never_fires()
    {
        var owner = new GameObject("owner");
        var timer = OneShot(0.1f, owner);
        Host.RunSeconds(0.2f);
        OrreryObject.Destroy(owner);
        // Lets the destruction take effect before the restart. The single call expected below is
        // the one made at 0.1, while the owner lived.
        Host.Step();
        Host.Timers.Restart(timer, 0.1f);
        Host.RunSeconds(0.5f);
        Assert.Single(calls);
    }
}
