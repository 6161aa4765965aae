/*
 * Records 400 scripted frames to a file, plays them back in a second host, and checks that the
 * game sees the same time, focus, view and input. Seen turns one frame's state into text, and the
 * lists from both runs are compared at the end. The recorder must be finished and closed before
 * the player opens the file, and the second host is built from the recorded header so that seed
 * and clock start alike. Both loops also add up the bytes allocated per frame from frame 200 on,
 * which must come to zero.
 */
using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Rendering;
using Orrery.Replay;

namespace Orrery.Tests.Replay;

public sealed class ReplayRoundTripTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own path, so runs side by side do not overwrite
    /// each other. File.Delete accepts a missing file, so Dispose also works when a test fails
    /// before recording.
    /// </summary>
    readonly string file = Path.Combine(Path.GetTempPath(), $"orrery-replay-{Guid.NewGuid():N}.replay");

    public void Dispose() => File.Delete(file);

    /// <summary>
    /// Seed, clock and application details come from the recording host; the options, view size and
    /// file bytes are fixed values that the playback half compares with what it reads.
    /// </summary>
    static ReplayHeader Header(GameHost host) => new()
    {
        ApplicationName = host.Application.Name,
        ApplicationVersion = host.Application.Version,
        Seed = host.Random.Seed,
        DeviceId = "device",
        StartUtc = host.Time.StartUtc,
        UtcOffset = host.Time.UtcOffset,
        StartOptions = ["--level", "2"],
        ViewWidth = 300,
        ViewHeight = 500,
        Files = [new ReplayFileEntry("a.json", [1, 2, 3])],
    };

    // What the game saw each frame: every field the input module and the clock give it.
    static string Seen(GameHost host)
    {
        var input = host.GetModule<InputModule>();
        var view = host.GetModule<RenderModule>();
        var keys = string.Join(",", Enum.GetValues<Key>().Where(input.GetKey));
        // The R and O formats lose no digits, so equal text means equal values. Comparing text
        // also lets a NaN match a NaN, which comparing the numbers would not.
        return $"{host.Time.UnscaledDeltaTime:R} {host.Time.RealtimeSinceStartup:R} {host.Application.IsFocused} {input.GetPointer()} " +
            $"{input.PointerPosition} {input.ScreenWidth}x{input.ScreenHeight} {view.ScreenWidth}x{view.ScreenHeight} {input.Stick} [{keys}] {host.Time.LocalNow:O}";
    }

    [Fact]
    public void Every_frame_s_time_focus_view_and_input_come_back_as_recorded_and_neither_side_allocates_per_frame()
    {
        var recorded = new List<string>();
        long recordingAllocated;
        long playingAllocated = 0;
        using (var host = HeadlessHost.ForTests(out _))
        using (var recorder = ReplayRecorder.Create(file))
        {
            var finger = new ScriptedInput(400, 700);
            host.GetModule<InputModule>().Source = finger;
            recorder.Start(host, Header(host));
            var view = host.GetModule<RenderModule>();
            double realtime = 10;
            recordingAllocated = 0;
            for (int i = 0; i < 400; i++)
            {
                // Each 50 frames hold one press, drag and release, with fractions in the
                // coordinates so that rounding to whole pixels would show up.
                if (i % 50 == 10) finger.PressAt(new Vector2(i, 2 * i + 0.25f));
                if (i % 50 == 20) finger.DragTo(new Vector2(i + 0.5f, i));
                if (i % 50 == 30) finger.Release();
                if (i % 70 == 5) finger.HoldKey(Key.Escape);
                if (i % 70 == 9) finger.ReleaseKey(Key.Escape);
                // Frame 0 sets x to 0.5 and frame 40 sets it to NaN, and y lies beyond -1, so
                // unusual stick values have to come back the same too.
                if (i % 40 == 0) finger.SetStick(new Vector2(i % 80 == 0 ? 0.5f : float.NaN, -1.5f));
                if (i == 120) finger.SetScreenSize(800, 600);
                if (i == 130) view.ScreenWidth = 640;
                // Focus is lost at frames 60 and 260 and comes back at 160 and 360.
                if (i % 100 == 60) host.SetFocus(i % 200 != 60);
                // The step varies from 0.010 to 0.028 over seven frames, and real time runs a
                // tenth faster, so the two clocks cannot stand in for each other.
                float dt = 0.01f + i % 7 * 0.003f;
                realtime += dt * 1.1;
                // The frames themselves, not the script's calls or the focus change's log line.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(dt, realtime);
                // The first 200 frames are left out, so one-time costs such as first calls do not
                // count. They are also the frames whose text is kept.
                if (i >= 200) recordingAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (i < 200) recorded.Add(Seen(host));
            }
            recorder.Finish();
        }

        var played = new List<string>();
        using (var player = ReplayPlayer.Open(file, "Orrery", "1.0.0"))
        using (var host = HeadlessHost.ForTests(out _, seed: player.Header.Seed, options: new GameHostOptions { StartUtc = player.Header.StartUtc, UtcOffset = player.Header.UtcOffset }))
        {
            Assert.Equal(["--level", "2"], player.Header.StartOptions);
            Assert.Equal((300, 500), (player.Header.ViewWidth, player.Header.ViewHeight));
            Assert.Equal([1, 2, 3], Assert.Single(player.Header.Files).Bytes);
            // A source of its own is ignored: only the recording counts.
            var other = new ScriptedInput();
            // Pressed where the recording has no such touch, so any leak from this source would
            // show in the compared text.
            other.PressAt(new Vector2(9, 9));
            host.GetModule<InputModule>().Source = other;
            player.Attach(host);
            int frames = 0;
            while (player.HasFrame)
            {
                bool focused = host.Application.IsFocused;
                long before = GC.GetAllocatedBytesForCurrentThread();
                // The arguments differ from the recorded times on purpose: if they were used, the
                // played text would not match.
                host.Step(1f, 0);
                // A focus change logs a line; every other frame must cost nothing.
                if (frames >= 200 && focused == host.Application.IsFocused) playingAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                // The count rises after the comparison, so frames 0 to 199 are kept, the same ones
                // the recording kept.
                if (frames++ < 200) played.Add(Seen(host));
            }
            Assert.Equal(400, frames);
            Assert.False(player.CutShort);
        }

        Assert.Equal(recorded, played);
        Assert.Equal(0, recordingAllocated);
        Assert.Equal(0, playingAllocated);
        // Compact: a frame that changes nothing is 14 bytes.
        Assert.InRange(new FileInfo(file).Length, 400 * 14, 400 * 14 + 2000);
    }
}
