using System.Numerics;

namespace Orrery.Feedback;

/// <summary>One effect of a <see cref="FeedbackPlayer"/>'s sequence: a punch, a shake, a flash, particles, a sound.</summary>
public abstract class Feedback
{
    /// <summary>Off feedbacks stay in the sequence but do not play.</summary>
    public bool active = true;

    /// <summary>Plays the effect once; <paramref name="position"/> is where the sequence was played (for particles and sounds).</summary>
    public abstract void Play(FeedbackPlayer player, Vector3 position);

    /// <summary>Cuts a running effect short and puts what it touched back at rest.</summary>
    public virtual void Stop() { }
}
