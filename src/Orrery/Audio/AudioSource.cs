using Orrery.SceneGraph;

namespace Orrery.Audio;

/// <summary>
/// Plays a clip at its object's position, with volume, pitch and looping. Playback time runs on
/// unscaled time times the pitch, the same with or without a sound device, so "is playing" means
/// the same in a test as on a speaker.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioModule? module;
    float volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Speed and pitch factor; 1 as recorded.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (the same everywhere), 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Full loudness inside this distance from the listener.</summary>
    public float MinDistance { get; set; } = 4f;

    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance { get; set; } = 40f;

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }

    internal int Voice { get; set; } = -1;

    public void Play()
    {
        if (Clip is null) return;
        Module.Play(this);
    }

    public void Stop()
    {
        if (module is null) return;
        module.Stop(this);
    }

    /// <summary>Plays a clip once over whatever this source is playing, at a volume scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Module.PlayOneShot(this, clip, volumeScale);

    AudioModule Module => module ??= Host.GetModule<AudioModule>();

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable() => Stop();
}
