using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Feedback;

/// <summary>A designer-composed list of feedbacks that play together: scale punches, shakes, flashes, particles, sounds.</summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<Feedback> feedbacks = new();

    /// <summary>How many times the sequence was played.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays every active feedback at the player's own position.</summary>
    public void PlayFeedbacks() => PlayFeedbacks(transform.Position);

    public void PlayFeedbacks(Vector3 position)
    {
        PlayCount++;
        for (int i = 0; i < feedbacks.Count; i++)
        {
            var feedback = feedbacks[i];
            if (feedback is { active: true }) feedback.Play(this, position);
        }
    }

    public void StopFeedbacks()
    {
        for (int i = 0; i < feedbacks.Count; i++) feedbacks[i]?.Stop();
    }
}
