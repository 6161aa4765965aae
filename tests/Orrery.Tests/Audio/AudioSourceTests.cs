/*
 * Checks how long an AudioSource plays and what it sends to the audio device. Source makes an
 * object with a half-second clip, and the tests move time on with Host.RunSeconds or Host.Step.
 * Where the volume or pan matters, a FakeDevice is put into the AudioModule before Play; it lists
 * starts and stops and keeps the last values it was given. Changes to a sound that is already
 * playing are read from the device after a step.
 */
using System.Numerics;
using Orrery.Audio;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Audio;

public sealed class AudioSourceTests : HostTest
{
    /// <summary>
    /// 22050 samples at 44100 per second last 0.5 s, the length behind the run times in these
    /// tests.
    /// </summary>
    static readonly AudioClip HalfSecond = new("half", new float[22050], 44100);

    sealed class FakeDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public int Started;
        public (float volume, float pitch, float pan) Last;

        public int Start(AudioClip clip, float volume, float pitch, float pan)
        {
            Calls.Add("start " + clip.Name);
            Last = (volume, pitch, pan);
            // Voices are numbered from 0 in the order they start, hence "stop 0" for the first
            // one.
            return Started++;
        }

        /// <summary>
        /// Updates are left out of Calls, so comparing that list checks starts and stops however
        /// many frames have run.
        /// </summary>
        public void Update(int voice, float volume, float pitch, float pan) => Last = (volume, pitch, pan);

        public void Stop(int voice) => Calls.Add("stop " + voice);

        public bool IsSounding(int voice) => false;
    }

    AudioSource Source(Vector3 at = default)
    {
        var go = new GameObject("Sound");
        go.transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = HalfSecond;
        return s;
    }

    [Fact]
    public void Playing_lasts_the_clip_divided_by_the_pitch()
    {
        var s = Source();
        s.Play();
        Assert.True(s.IsPlaying);
        // 0.45 s lies just before the end of the clip, and the further 0.1 s just past it.
        Host.RunSeconds(0.45f);
        Assert.True(s.IsPlaying);
        Host.RunSeconds(0.1f);
        Assert.False(s.IsPlaying);
        // Double pitch halves the length to 0.25 s, so 0.27 s is enough.
        s.Pitch = 2f;
        s.Play();
        Host.RunSeconds(0.27f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Looping_keeps_playing_and_stop_or_disable_ends_it()
    {
        var s = Source();
        s.Loop = true;
        s.Play();
        Host.RunSeconds(1.3f);
        Assert.True(s.IsPlaying);
        // After 1.3 s the clip has gone round twice and is in its third turn, so the time must
        // wrap instead of growing past 0.5.
        Assert.InRange(s.PlaybackTime, 0f, 0.5f);
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_slow_a_sound()
    {
        var s = Source();
        Host.Time.TimeScale = 0f;
        s.Play();
        Host.RunSeconds(0.55f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_device_gets_the_voice_its_volume_and_a_pan_from_the_listener()
    {
        var device = new FakeDevice();
        var audio = Host.GetModule<AudioModule>();
        audio.Device = device;
        new GameObject("Ears").AddComponent<AudioListener>();
        var s = Source(new Vector3(20, 0, 0));
        s.Volume = 0.8f;
        s.SpatialBlend = 1f;
        s.Play();
        Assert.Equal(new[] { "start half" }, device.Calls);
        Assert.True(device.Last.pan > 0.5f, "a sound on the right pans right");
        // Distance must weaken the 0.8 set on the source without silencing it.
        Assert.InRange(device.Last.volume, 0.01f, 0.3f);
        // With no spatial blend the position no longer counts: full source volume and no pan.
        s.SpatialBlend = 0f;
        Host.Step();
        Assert.Equal(0.8f, device.Last.volume, 4);
        Assert.Equal(0f, device.Last.pan);
        Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "start half", "stop 0" }, device.Calls);
    }

    [Fact]
    public void Muting_or_turning_the_master_down_reaches_sounds_already_playing()
    {
        var device = new FakeDevice();
        var audio = Host.GetModule<AudioModule>();
        audio.Device = device;
        var s = Source();
        s.PlayOneShot(HalfSecond, 1f);
        Assert.Equal(1f, device.Last.volume, 4);
        audio.Mute = true;
        Host.Step();
        Assert.Equal(0f, device.Last.volume, 4);
        audio.Mute = false;
        audio.MasterVolume = 0.4f;
        Host.Step();
        Assert.Equal(0.4f, device.Last.volume, 4);
        audio.MasterVolume = 7f;
        Assert.Equal(1f, audio.MasterVolume);
        // NaN passes through ordinary comparisons unnoticed, so the setter has to keep it out
        // explicitly.
        audio.MasterVolume = float.NaN;
        Assert.Equal(1f, audio.MasterVolume);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing()
    {
        var s = Source();
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }
}
