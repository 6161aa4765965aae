using System.Numerics;
using Orrery.Particles;

namespace Orrery.Feedback;

/// <summary>Plays a particle effect, optionally moved first to where the sequence was played.</summary>
public sealed class ParticlesFeedback : Feedback
{
    public ParticleSystem? particles;
    public bool moveToPosition;
    /// <summary>When above 0, emits this many at once instead of playing the effect.</summary>
    public int burst;

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        if (particles == null) return;
        if (moveToPosition) particles.transform.Position = position;
        if (burst > 0) particles.Emit(burst);
        else particles.Play();
    }

    public override void Stop()
    {
        if (particles != null) particles.Stop();
    }
}
