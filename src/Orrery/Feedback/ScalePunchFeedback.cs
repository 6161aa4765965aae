using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Orrery.Feedback;

/// <summary>Kicks a transform's scale and lets it spring back.</summary>
public sealed class ScalePunchFeedback : Feedback
{
    public Transform? target;
    public Vector3 punch = new(0.2f);
    public float duration = 0.3f;
    public int vibrato = 10;
    public float elasticity = 1f;

    Tween running;
    Vector3 rest;

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        var t = target ?? player.transform;
        // A punch started mid-punch springs back to the scale at rest, not to a punched one.
        if (running.IsActive) Stop();
        else rest = t.LocalScale;
        t.LocalScale = rest;
        running = t.TweenPunchScale(punch, duration, vibrato, elasticity);
    }

    public override void Stop()
    {
        if (!running.IsActive) return;
        running.Kill();
        var t = running.Target as Transform ?? target;
        if (t != null) t.LocalScale = rest;
    }
}
