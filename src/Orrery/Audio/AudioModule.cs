/*
 * Runs the clocks of sounding clips in two lists: sources playing their own clip, and one-shots
 * laid over them. Sources call Play, PlayOneShot and Stop; Attach registers Run for the phase
 * after late updates, where clocks advance and finished sounds are dropped. The clocks decide when
 * a sound ends, so the result is the same without a device, which only receives voices to start,
 * update and stop. Mix supplies the volume and pan for those voices.
 */
using System.Numerics;
using Orrery.Hosting;

namespace Orrery.Audio;

/// <summary>Keeps the playing sources' clocks and, when the backend gave it a device, their voices on the speaker.</summary>
public sealed class AudioModule : IHostModule, IFrameSystem
{
    readonly List<AudioSource> playing = new();
    readonly List<OneShot> oneShots = new();
    GameHost host = null!;

    struct OneShot
    {
        public AudioSource Source;
        public AudioClip Clip;
        public float Scale;
        public float Time;
        /// <summary>
        /// The device's handle, or -1 when no voice was started.
        /// </summary>
        public int Voice;
    }

    /// <summary>Null on a host without a sound device: everything runs, silently.</summary>
    public IAudioDevice? Device { get; set; }

    public AudioListener? Listener { get; set; }

    float masterVolume = 1f;
    /// <summary>
    /// The effective volume at the last Run, kept to notice a change that running one-shots must
    /// follow.
    /// </summary>
    float appliedVolume = 1f;

    /// <summary>Scales every source, from 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        // Math.Clamp lets NaN through, so a value that is not finite becomes full volume instead.
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Silences every source without forgetting <see cref="MasterVolume"/>.</summary>
    public bool Mute { get; set; }

    /// <summary>What every source is scaled by now: the master volume, or nothing when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : masterVolume;

    public int PlayingCount => playing.Count + oneShots.Count;

    public void Attach(GameHost host)
    {
        this.host = host;
        host.AddSystem(FramePhase.AfterLateUpdate, this);
    }

    internal void Play(AudioSource s)
    {
        // Playing again restarts the clip: the old voice must stop before its handle is
        // overwritten, and the Contains check below keeps the clock from advancing twice per
        // frame.
        StopVoice(s);
        s.PlaybackTime = 0f;
        s.IsPlaying = true;
        if (!playing.Contains(s)) playing.Add(s);
        if (Device is not null && s.Clip is not null)
        {
            Mix(s, 1f, out float v, out float pan);
            s.Voice = Device.Start(s.Clip, v, s.Pitch, pan);
        }
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        var shot = new OneShot { Source = s, Clip = clip, Scale = scale, Voice = -1 };
        if (Device is not null)
        {
            Mix(s, scale, out float v, out float pan);
            shot.Voice = Device.Start(clip, v, s.Pitch, pan);
        }
        oneShots.Add(shot);
    }

    /// <summary>
    /// Ends the source's one-shots as well as its own clip. Run also comes here when a clip that
    /// does not loop ends, so one-shots still sounding from that source end with it.
    /// </summary>
    internal void Stop(AudioSource s)
    {
        StopVoice(s);
        s.IsPlaying = false;
        s.PlaybackTime = 0f;
        playing.Remove(s);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Source != s) continue;
            if (oneShots[i].Voice >= 0) Device?.Stop(oneShots[i].Voice);
            oneShots.RemoveAt(i);
        }
    }

    void StopVoice(AudioSource s)
    {
        if (s.Voice >= 0) Device?.Stop(s.Voice);
        s.Voice = -1;
    }

    public void Run(GameHost host)
    {
        float dt = host.Time.UnscaledDeltaTime;
        // Short sounds already sounding follow a new volume too, not only the ones started after it.
        bool volumeChanged = EffectiveVolume != appliedVolume;
        appliedVolume = EffectiveVolume;
        // Goes backward because Stop removes the current entry from the list during the walk.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            var clip = s.Clip;
            if (clip is null || s.gameObject == null)
            {
                Stop(s);
                continue;
            }
            // A negative pitch holds the clock still rather than running it back.
            s.PlaybackTime += dt * MathF.Max(s.Pitch, 0f);
            if (s.PlaybackTime >= clip.Length)
            {
                if (!s.Loop)
                {
                    Stop(s);
                    continue;
                }
                // Carries the overshoot into the next lap: 2.1 s into a 2 s clip becomes 0.1 s.
                // The floor avoids a remainder by zero, which would be NaN, for an empty clip.
                s.PlaybackTime %= MathF.Max(clip.Length, 1e-4f);
                // Starts a new voice only if the old one has run out, so one still sounding is not
                // cut off at the wrap.
                if (Device is not null && s.Voice >= 0 && !Device.IsSounding(s.Voice))
                {
                    Device.Stop(s.Voice);
                    Mix(s, 1f, out float v0, out float p0);
                    s.Voice = Device.Start(clip, v0, s.Pitch, p0);
                }
            }
            if (Device is not null && s.Voice >= 0)
            {
                Mix(s, 1f, out float v, out float pan);
                Device.Update(s.Voice, v, s.Pitch, pan);
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            shot.Time += dt * MathF.Max(shot.Source.Pitch, 0f);
            if (shot.Time >= shot.Clip.Length)
            {
                if (shot.Voice >= 0) Device?.Stop(shot.Voice);
                oneShots.RemoveAt(i);
                continue;
            }
            // OneShot is a struct and shot is a copy, so the advanced time is lost unless it is
            // written back.
            oneShots[i] = shot;
            // Unlike sources' own clips, one-shots keep the volume and pan they started with until
            // the effective volume changes.
            if (volumeChanged && Device is not null && shot.Voice >= 0 && shot.Source.gameObject != null)
            {
                Mix(shot.Source, shot.Scale, out float v, out float pan);
                Device.Update(shot.Voice, v, shot.Source.Pitch, pan);
            }
        }
    }

    /// <summary>The volume and stereo pan (-1 left, 1 right) a source is heard with from the listener.</summary>
    public void Mix(AudioSource s, float scale, out float volume, out float pan)
    {
        volume = s.Volume * scale * EffectiveVolume;
        pan = 0f;
        if (s.SpatialBlend <= 0f || Listener is null || Listener.gameObject == null) return;
        var rel = s.transform.Position - Listener.transform.Position;
        float d = rel.Length();
        // Inverse distance times a linear ramp, so loudness reaches zero at MaxDistance. With
        // distances of 4 and 40, a source 22 away gets 4 / 22 * (1 - 18 / 36), about 0.09.
        float fall = d <= s.MinDistance ? 1f : d >= s.MaxDistance ? 0f : s.MinDistance / d * (1f - (d - s.MinDistance) / (s.MaxDistance - s.MinDistance));
        // A source on top of the listener has no direction, so it stays centred and avoids a
        // division by zero.
        float right = d > 1e-4f ? Vector3.Dot(rel / d, Listener.transform.Right) : 0f;
        // Moves from flat to positional: a fall of 0.2 at a blend of 0.5 scales the volume by 0.6.
        volume *= 1f + (fall - 1f) * s.SpatialBlend;
        pan = right * 0.8f * s.SpatialBlend;
    }
}
