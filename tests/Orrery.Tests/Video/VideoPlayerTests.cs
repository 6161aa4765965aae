/*
 * Checks video playback against simulated time: a player gets a clip of known length, the host is
 * run for a number of seconds, and position, playing state and end events are read back. Nothing
 * is decoded or shown; a clip here is a name and a length. HostTest supplies the host, its clock
 * and the captured log.
 */
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Orrery.Video;

namespace Orrery.Tests.Video;

public class VideoPlayerTests : HostTest
{
    VideoPlayer Player(double length, float prepare = 0f)
    {
        var player = new GameObject("Splash").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("Splash", length);
        player.PrepareTime = prepare;
        return player;
    }

    [Fact]
    public void A_clip_plays_on_the_game_clock_and_raises_its_end_once()
    {
        var player = Player(1.0);
        int ends = 0;
        player.LoopPointReached += p => { Assert.Same(player, p); ends++; };
        Host.Step();
        player.Play();
        Assert.True(player.IsPlaying);

        // At half speed one second of running advances the clip by 0.5. The next 0.6 seconds at
        // full speed pass the end, and the position stops at exactly 1.0.
        Host.Time.TimeScale = 0.5f;
        Host.RunSeconds(1f);
        Assert.Equal(0.5, player.PlaybackTime, 2);
        Host.Time.TimeScale = 1f;
        Host.RunSeconds(0.6f);

        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal(1.0, player.PlaybackTime);
    }

    [Fact]
    public void Preparation_delays_the_first_frame_and_a_looping_clip_keeps_going()
    {
        var player = Player(0.5, prepare: 0.25f);
        player.IsLooping = true;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        // Play only starts the 0.25 second preparation: still waiting at 0.2, playing at 0.3.
        Assert.False(player.IsPlaying);
        Host.RunSeconds(0.2f);
        Assert.False(player.IsPlaying);
        Host.RunSeconds(0.1f);
        Assert.True(player.IsPlaying);

        Host.RunSeconds(1.1f);
        // About 1.15 seconds have played, so the 0.5 second clip has ended at 0.5 and 1.0 but not
        // yet at 1.5.
        Assert.Equal(2, ends);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_it_never_plays_and_says_so_once()
    {
        var player = new GameObject("Splash").AddComponent<VideoPlayer>();
        player.Play();
        player.Play();
        Host.RunFrames(3);

        Assert.False(player.IsPlaying);
        // Two Play calls and three frames must still give a single warning.
        Assert.Single(Log.MessagesAt(LogLevel.Warning), m => m.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pause_holds_the_position()
    {
        var player = Player(2.0);
        player.Play();
        Host.RunSeconds(0.5f);
        player.Pause();
        var at = player.PlaybackTime;
        Host.RunSeconds(1f);
        Assert.Equal(at, player.PlaybackTime);
        player.Play();
        Host.RunSeconds(0.5f);
        Assert.True(player.PlaybackTime > at);
    }
}
