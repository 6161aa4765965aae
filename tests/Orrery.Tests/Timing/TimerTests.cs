/*
 * Exercises what waits on the game loop: calls by method name, timers with callbacks, coroutines
 * and Rx sequences on the host's scheduler. Each test sets something waiting, advances the host by
 * seconds or frames, and checks what ran and when. Frames last 0.01 seconds, so expected times are
 * good to about one frame. RunSeconds counts real seconds, which the time scale turns into game
 * seconds.
 */
using System.Collections;
using System.Reactive.Linq;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Timing;

namespace Orrery.Tests.Timing;

public class TimerTests : HostTest
{
    public TimerTests() : base(frameTime: 0.01f) { }

    class Caller : Behaviour
    {
        public readonly List<float> Calls = new();
        public int Ticks;
        /// <summary>
        /// Ping and Tick are reached through their names as strings in Invoke and InvokeRepeating,
        /// so renaming them breaks the tests without a compile error.
        /// </summary>
        void Ping() => Calls.Add(Time.Time);
        void Tick() => Ticks++;
    }

    Caller NewCaller() => new GameObject("caller").AddComponent<Caller>();

    [Fact]
    public void A_delayed_call_fires_once_in_the_frame_its_time_is_reached()
    {
        var c = NewCaller();
        c.Invoke("Ping", 0.5f);
        Assert.True(c.IsInvoking("Ping"));
        Host.RunSeconds(0.49f);
        Assert.Empty(c.Calls);
        // Carries the clock from 0.49 to 0.51, across the due time.
        Host.RunSeconds(0.02f);
        Assert.Single(c.Calls);
        Approx.Equal(0.5f, c.Calls[0], 0.011f);
        Host.RunSeconds(1f);
        Assert.Single(c.Calls);
        Assert.False(c.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_keeps_to_its_period_and_stops_when_cancelled_by_name()
    {
        var c = NewCaller();
        c.InvokeRepeating("Tick", 0.1f, 0.25f);
        Host.RunSeconds(1.1f); // fires at 0.1, 0.35, 0.6, 0.85, 1.1
        Assert.Equal(5, c.Ticks);
        c.CancelInvoke("Tick");
        Host.RunSeconds(1f);
        Assert.Equal(5, c.Ticks);
    }

    [Fact]
    public void Delayed_calls_follow_the_time_scale()
    {
        var c = NewCaller();
        Host.Time.TimeScale = 0.5f;
        c.Invoke("Ping", 1f);
        // At half speed 1.5 real seconds are 0.75 game seconds, short of the delay; the next 0.6
        // bring it to 1.05.
        Host.RunSeconds(1.5f);
        Assert.Empty(c.Calls);
        Host.RunSeconds(0.6f);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void A_missing_method_is_logged_not_thrown()
    {
        var c = NewCaller();
        c.Invoke("Nope", 0f);
        // No frame has run yet, so the message must come from the Invoke call itself, not from
        // when the delay ends.
        Assert.Contains("Trying to Invoke method: Caller.Nope couldn't be called.", Log.Messages);
    }

    [Fact]
    public void An_owned_timer_is_dropped_when_its_owner_is_destroyed()
    {
        var owner = new GameObject("owner");
        int fired = 0;
        Host.Timers.After(0.5f, () => fired++, owner);
        // Adds 10 where the owned timer adds 1, so the total tells which of them fired: 11 would
        // mean both.
        Host.Timers.After(0.5f, () => fired += 10);
        OrreryObject.Destroy(owner);
        Host.RunSeconds(1f);
        Assert.Equal(10, fired);
    }

    [Fact]
    public void Unscaled_timers_ignore_a_paused_clock()
    {
        int fired = 0;
        Host.Time.TimeScale = 0f;
        Host.Timers.After(0.2f, () => fired++, unscaled: true);
        Host.RunSeconds(0.25f);
        Assert.Equal(1, fired);
        // Game time has not moved at all, so the timer can only have run on unscaled time.
        Assert.Equal(0f, Host.Time.Time);
    }

    [Fact]
    public void Routines_wait_a_frame_and_game_seconds_and_nest()
    {
        var c = NewCaller();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner " + Host.Time.FrameCount);
            yield return new WaitForSeconds(0.1f);
            log.Add("inner done " + Host.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("start " + Host.Time.FrameCount);
            yield return null;
            log.Add("next frame " + Host.Time.FrameCount);
            yield return Inner();
            log.Add("after inner " + Host.Time.FrameCount);
        }
        var routine = c.StartCoroutine(Outer());
        Host.RunFrames(20);
        // Outer runs up to its first yield inside StartCoroutine, in frame 0. Inner starts in the
        // same frame that yields it, waits 0.1 seconds or ten frames, and Outer goes on in the
        // frame Inner ends.
        Assert.Equal(new[] { "start 0", "next frame 1", "inner 1", "inner done 11", "after inner 11" }, log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_but_not_when_the_behaviour_is_disabled()
    {
        var c = NewCaller();
        int steps = 0;
        IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
        c.StartCoroutine(Count());
        Host.RunFrames(2);
        c.Enabled = false;
        Host.RunFrames(2);
        // One step at the start, two with the behaviour enabled and two with it disabled.
        Assert.Equal(5, steps);
        c.gameObject.SetActive(false);
        // Reactivating does not revive the routine, so the count stays at 5.
        c.gameObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(5, steps);
        Assert.Throws<InvalidOperationException>(() =>
        {
            c.gameObject.SetActive(false);
            c.StartCoroutine(Count());
        });
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_after_it_ends()
    {
        var c = NewCaller();
        var order = new List<string>();
        IEnumerator Slow() { yield return new WaitForSeconds(0.05f); order.Add("slow"); }
        // Yields the handle of a routine that is already running, so it waits for that one and
        // does not start another.
        IEnumerator Waiter(Coroutine other) { yield return other; order.Add("waiter"); }
        var slow = c.StartCoroutine(Slow());
        c.StartCoroutine(Waiter(slow));
        Host.RunFrames(10);
        Assert.Equal(new[] { "slow", "waiter" }, order);
    }

    [Fact]
    public void Rx_timers_on_the_game_scheduler_mean_game_seconds()
    {
        var fired = new List<float>();
        using var sub = Observable.Timer(TimeSpan.FromSeconds(0.3), Host.Scheduler).Subscribe(_ => fired.Add(Host.Time.Time));
        Host.Time.TimeScale = 2f;
        Host.RunSeconds(0.1f); // 0.2 game seconds
        Assert.Empty(fired);
        // Brings game time to about 0.32. A frame is 0.02 game seconds at this scale, so the call
        // may come up to one frame after 0.3, which the range below allows for.
        Host.RunSeconds(0.06f);
        Assert.Single(fired);
        Assert.InRange(fired[0], 0.2999f, 0.33f);
    }

    [Fact]
    public void Rx_interval_and_every_update_run_on_the_frame_loop_and_stop_on_dispose()
    {
        int ticks = 0, frames = 0;
        var interval = Observable.Interval(TimeSpan.FromSeconds(0.1), Host.Scheduler).Subscribe(_ => ticks++);
        var perFrame = Host.EveryUpdate.Where(f => f % 2 == 0).Subscribe(_ => frames++);
        // The extra half frame takes the run past 0.5, so the fifth tick does not hang on
        // rounding.
        Host.RunSeconds(0.505f);
        Assert.Equal(5, ticks);
        Assert.Equal(25, frames); // frames 1 to 51, the even ones
        interval.Dispose();
        perFrame.Dispose();
        Host.RunSeconds(1f);
        Assert.Equal(5, ticks);
    }
}
