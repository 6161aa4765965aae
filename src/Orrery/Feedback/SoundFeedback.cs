using System.Numerics;
using Orrery.Audio;

namespace Orrery.Feedback;

/// <summary>Plays a clip once on an audio source, at a pitch drawn from a range.</summary>
public sealed class SoundFeedback : Feedback
{
    public AudioSource? source;
    public AudioClip? clip;
    public float volume = 1f;
    public float minPitch = 1f;
    public float maxPitch = 1f;

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        if (source == null || clip is null) return;
        source.Pitch = player.Host.Random.Range(minPitch, maxPitch);
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }

    public override void Stop()
    {
        if (source != null) source.Stop();
    }
}
