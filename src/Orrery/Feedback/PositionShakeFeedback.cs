/*
 * Shakes a transform with a punch tween in a random direction; Play records the resting local
 * position, and Stop kills the tween and restores it.
 */
using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Orrery.Feedback;

/// <summary>Shakes a transform's local position in a random direction and lets it settle back.</summary>
public sealed class PositionShakeFeedback : Feedback
{
    public Transform? target;
    public float strength = 0.2f;
    public float duration = 0.3f;
    public int vibrato = 10;

    Tween running;
    Vector3 rest;

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        var t = target ?? player.transform;
        // Mid-shake the position is displaced, so the earlier rest is kept; rereading it would let
        // replays drift.
        if (running.IsActive) Stop();
        else rest = t.LocalPosition;
        t.LocalPosition = rest;
        var direction = player.Host.Random.OnUnitSphere;
        running = t.TweenPunchPosition(direction * strength, duration, vibrato, 1f);
    }

    public override void Stop()
    {
        if (!running.IsActive) return;
        running.Kill();
        // With target null, Play shook the player's transform, which Stop is not given.
        var t = running.Target as Transform ?? target;
        if (t != null) t.LocalPosition = rest;
    }
}
