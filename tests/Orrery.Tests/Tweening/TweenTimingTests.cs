/*
 * Checks when tweens start, loop, finish and call back, using linear moves whose position at a
 * given time is easy to work out. Most tests run on the host of the base class: they create
 * tweens, let frames pass with Wait, and read positions, flags or the engine's ActiveCount. The
 * time scale and the default ease are shared by the tweens of a host, so the tests that change
 * them compare two tweens side by side. Completion callbacks run inside the frame that ends the
 * tween, which is why their effects can be asserted straight after the wait.
 */
using System.Numerics;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Tweening;

namespace Orrery.Tests.Tweening;

public class TweenTimingTests : TweenTestBase
{
    [Fact]
    public void Move_reaches_its_target_after_its_duration_and_completes_once()
    {
        var t = Make("unit");
        int completions = 0;
        var tween = t.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        Wait(0.5f);
        Approx.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);

        Wait(0.5f);
        Approx.Equal(new Vector3(10, 0, 0), t.Position, 1e-5f);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);

        // Running on past the end shows that the callback does not fire again and that the engine
        // has let go of the tween.
        Wait(0.5f);
        Assert.Equal(1, completions);
        Assert.Equal(0, Engine.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_follows_the_engine_setting()
    {
        var a = Make("a");
        a.TweenMove(new Vector3(10, 0, 0), 1f);
        // Changed after a was created and before any frame has run, so a must have taken its ease
        // at creation. Halfway, out quad gives 1 - 0.5 x 0.5 = 0.75 and in quad 0.5 x 0.5 = 0.25.
        Engine.DefaultEase = Ease.InQuad;
        var b = Make("b");
        b.TweenMove(new Vector3(10, 0, 0), 1f);

        Wait(0.5f);
        Approx.Equal(7.5f, a.Position.X);
        Approx.Equal(2.5f, b.Position.X);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_is_read_when_it_ends()
    {
        var t = Make("unit");
        bool done = false;
        t.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);

        Wait(0.25f);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(4, 0, 0); // moved by someone else during the delay

        // The delay ends at 0.5 s, and half of the move follows. From 4 to 10 that is 7; a start
        // read at creation would give 5.
        Wait(0.25f + 0.5f);
        Approx.Equal(new Vector3(7, 0, 0), t.Position);
        Assert.False(done);

        Wait(0.5f);
        Assert.True(done);
        Approx.Equal(new Vector3(10, 0, 0), t.Position);
    }

    /// <summary>
    /// The last row of each kind runs without end (-1). At 11.25 s a yoyo is a quarter into its
    /// twelfth loop, which runs backwards, so x is 7.5. At 10.5 s an incremental loop has added ten
    /// times 10 and is halfway through the next, so x is 105. A finished restart rests at 10, not
    /// at 0.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> LoopCases => new()
    {
        // type, loops, seconds, x (a linear 0 -> 10 over 1 s)
        { LoopType.Restart, 3, 1.5f, 5f },
        { LoopType.Restart, 3, 2.25f, 2.5f },
        { LoopType.Restart, 3, 3f, 10f },
        { LoopType.Yoyo, 2, 1.25f, 7.5f },
        { LoopType.Yoyo, 2, 2f, 0f },
        { LoopType.Yoyo, 3, 3f, 10f },
        { LoopType.Incremental, 3, 1.5f, 15f },
        { LoopType.Incremental, 3, 3f, 30f },
        { LoopType.Restart, -1, 10.25f, 2.5f },
        { LoopType.Yoyo, -1, 11.25f, 7.5f },
        { LoopType.Incremental, -1, 10.5f, 105f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_place_the_value_by_loop_type(LoopType type, int loops, float seconds, float x)
    {
        var t = Make("unit");
        var tween = t.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Wait(seconds);
        Approx.Equal(x, t.Position.X, 0.01f);
        // A loop lasts 1 s, so a tween with n loops is over at n seconds. A count of -1 fails the
        // first test and stays active whatever the time.
        bool finished = loops > 0 && seconds >= loops;
        Assert.Equal(finished, tween.IsComplete);
        Assert.Equal(!finished, tween.IsActive);
    }

    [Fact]
    public void Back_and_forth_pulse_with_a_delay_completes_after_delay_plus_loops()
    {
        // The converter's pulse: 0.5 s wait, out to 1.2 and back in 2 x 0.15 s.
        var body = Make("body");
        float doneAt = -1f;
        body.TweenScale(1.2f, 0.15f).SetEase(Ease.OutBounce).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => doneAt = Host.Time.Time);

        // 0.65 s is the turning point, delay plus one way out. The delay is waited once and not
        // before each loop: 0.5 + 2 x 0.15 = 0.8 s, where a repeated delay would give 1.3 s.
        Wait(0.65f);
        Approx.Equal(new Vector3(1.2f), body.LocalScale, 1e-3f);
        Wait(0.15f);
        Approx.Equal(new Vector3(1f), body.LocalScale, 1e-5f);
        Approx.Equal(0.8f, doneAt, 1e-3f);
    }

    [Fact]
    public void Completions_run_in_the_order_the_tweens_end_and_creation_order_breaks_ties()
    {
        var order = new List<string>();
        // b is created second but ends first, so the end time decides between frames. a and c end
        // in the same frame, and there a goes first because it was created first.
        Make("a").TweenMove(Vector3.One, 0.5f).OnComplete(() => order.Add("a"));
        Make("b").TweenMove(Vector3.One, 0.2f).OnComplete(() => order.Add("b"));
        Make("c").TweenMove(Vector3.One, 0.5f).OnComplete(() => order.Add("c"));

        Wait(0.2f);
        Assert.Equal(new[] { "b" }, order);
        Wait(0.3f);
        Assert.Equal(new[] { "b", "a", "c" }, order);
    }

    [Fact]
    public void A_tween_started_in_update_starts_counting_with_the_next_frame()
    {
        var go = new GameObject("starter");
        var starter = go.AddComponent<Starter>();
        Host.Step();
        Assert.True(starter.Started);
        // The step that ran Update must not advance the new tween as well, or it would end one
        // frame early.
        Assert.Equal(Vector3.Zero, go.transform.Position);

        // One second of frames after the one it was started in, as a delayed call counts.
        int frames = Host.RunUntil(() => starter.TweenDone, 200);
        Assert.Equal(60, frames);
    }

    /// <summary>
    /// Starts a single tween from its first Update and reports through its two fields, so the test
    /// can count frames from outside.
    /// </summary>
    sealed class Starter : Behaviour
    {
        public bool Started, TweenDone;

        protected override void Update()
        {
            // Without this each frame would start another move towards the same target.
            if (Started) return;
            Started = true;
            transform.TweenMove(Vector3.One, 1f).OnComplete(() => TweenDone = true);
        }
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_ignore_it()
    {
        var scaled = Make("scaled");
        var unscaled = Make("unscaled");
        scaled.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        unscaled.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();

        // Wait goes by unscaled time, so frames pass even at scale 0. Afterwards 0.25 s at scale 2
        // is 0.5 s of scaled time, half of the move.
        Host.Time.TimeScale = 0f;
        Wait(0.5f);
        Assert.Equal(0f, scaled.Position.X);
        Approx.Equal(5f, unscaled.Position.X);

        Host.Time.TimeScale = 2f;
        Wait(0.25f);
        Approx.Equal(5f, scaled.Position.X);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_other_tweens_go_on()
    {
        // Players get the logging host; tests rethrow, so this one makes its own.
        var dataPath = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N"));
        // Making this host also makes it the current one, so the objects created below live in it
        // and are driven by host, not by Host.
        using var host = new HeadlessHost(new GameHostOptions { DataPath = dataPath });
        var log = new CaptureLogSink();
        host.Log.AddSink(log);
        try
        {
            var a = new GameObject("a").transform;
            var b = new GameObject("b").transform;
            a.TweenMove(Vector3.One, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
            bool bDone = false;
            b.TweenMove(Vector3.One, 0.5f).OnComplete(() => bDone = true);

            // Both tweens end in the same frame, a first. b must still complete after the callback
            // of a has thrown, and the logged error has to name the object as well as the
            // exception.
            host.RunSeconds(0.5f);
            Assert.True(bDone);
            Assert.Contains(log.MessagesAt(LogLevel.Error), m => m.Contains("'a'") && m.Contains("boom"));
            Assert.Equal(0, host.GetModule<TweenEngine>().ActiveCount);
        }
        finally
        {
            // In a finally block so that a failed assertion also gives the test's own host back.
            // The using disposes the inner host only after this has run.
            Host.MakeCurrent(); // the disposed host deletes its own temporary folder
        }
    }

    [Fact]
    public void A_throwing_completion_in_a_test_host_fails_the_frame_and_the_engine_carries_on()
    {
        var a = Make("a");
        var b = Make("b");
        a.TweenMove(Vector3.One, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        bool bDone = false;
        b.TweenMove(Vector3.One, 1f).OnComplete(() => bDone = true);

        Assert.Throws<InvalidOperationException>(() => Wait(0.5f));
        // The failed callback must not keep its tween alive: a is gone and only b is left, with
        // 0.5 s or 30 frames to go, inside the limit of 40 below.
        Assert.Equal(1, Engine.ActiveCount);
        Host.RunUntil(() => bDone, 40);
        Assert.Equal(0, Engine.ActiveCount);
    }
}
