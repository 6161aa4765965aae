/*
 * Checks how the host turns frames into game time, fixed steps and messages to behaviours. The
 * tests set a frame time, run frames through Step, RunFrames, RunSeconds or RunUntil, and compare
 * the clocks with counts kept by small behaviours declared here. FixedCounter also serves as the
 * healthy neighbour in the last test, which builds a host of its own to see an exception logged
 * instead of thrown.
 */
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Hosting;

public class GameHostTests : HostTest
{
    class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Inside a fixed step DeltaTime must read as the step length, not as the frame time.
        /// </summary>
        protected override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Time left over is carried to the next frame: eight frames of 0.005 s make 0.04 s and two
    /// steps, though no single frame is long enough for one. A frame of 0.05 s runs two or three
    /// steps to keep up.
    /// </summary>
    [Theory]
    // frame time, frames, expected fixed steps of 0.02 s
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.005f, 8, 2)]
    public void Fixed_steps_keep_to_0_02_s_of_game_time(float frameTime, int frames, int expected)
    {
        Host.FrameTime = frameTime;
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Host.RunFrames(frames);
        Assert.Equal(expected, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_unscaled_or_real_time()
    {
        Host.FrameTime = 0.1f;
        Host.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s are one second of real time and, at half scale, half a second of
        // game time.
        Host.RunFrames(10);
        Approx.Equal(0.5f, Host.Time.Time);
        Approx.Equal(1f, Host.Time.UnscaledTime);
        Assert.Equal(1.0, Host.Time.RealtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_frame_is_cut_to_the_maximum_delta()
    {
        Host.FrameTime = 2f;
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Host.Step();
        Approx.Equal(1f / 3f, Host.Time.DeltaTime);
        // The frame of 2 s counts as 1/3 s, which holds 16 whole steps of 0.02 s; the rest does
        // not make a seventeenth.
        Assert.Equal(16, c.Steps);
    }

    [Fact]
    public void Run_until_reports_frames_and_fails_loudly_when_the_condition_never_holds()
    {
        // The result is the number of frames run, and counting starts from frame 0 here.
        Assert.Equal(30, Host.RunUntil(() => Host.Time.FrameCount >= 30, 100));
        var e = Assert.Throws<TimeoutException>(() => Host.RunUntil(() => false, 5, "the door"));
        Assert.Equal("the door did not hold within 5 frames.", e.Message);
    }

    [Fact]
    public void Run_seconds_covers_the_time_asked_for()
    {
        Host.RunSeconds(1f);
        Assert.Equal(60, Host.Time.FrameCount);
        Approx.Equal(1f, Host.Time.UnscaledTime);
    }

    class Focus : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Focus_and_quit_reach_running_behaviours_only()
    {
        var on = new GameObject("on").AddComponent<Focus>();
        var off = new GameObject("off").AddComponent<Focus>();
        off.gameObject.SetActive(false);
        Host.SetFocus(false);
        Host.SetFocus(false); // no change, no message
        Host.SetFocus(true);
        Host.Quit();
        Assert.Equal(new[] { "focus False", "focus True", "quit" }, on.Seen);
        Assert.Empty(off.Seen);
    }

    class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Outside_tests_a_throwing_behaviour_is_logged_and_the_frame_goes_on()
    {
        var log = new Orrery.Platform.CaptureLogSink();
        // A folder with a random name keeps runs that happen at the same time apart; it is deleted
        // at the end of the test.
        using var host = new Orrery.Hosting.HeadlessHost(new Orrery.Hosting.GameHostOptions { DataPath = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N")), LogSinks = [log] });
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<FixedCounter>();
        host.RunFrames(3);
        // The counter has steps only if the frames went on despite Thrower failing.
        Assert.True(good.Steps > 0);
        Assert.Contains(log.MessagesAt(Orrery.Platform.LogLevel.Error), m => m.StartsWith("Thrower.Update on 'bad' threw: System.InvalidOperationException: boom"));
        Directory.Delete(host.Application.PersistentDataPath, true);
    }
}
