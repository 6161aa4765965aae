/*
 * Gives everything a layer plays its fading weight and its way into the pose. FadeTo sets a goal
 * and a rate, StepFade moves Weight toward the goal, and subclasses advance their time and pass
 * sampled turns to Blend. Blend sums into pose and weight arrays shared between states, so weights
 * must start at zero for each new pose.
 */
using System.Numerics;

namespace Orrery.Animation;

/// <summary>Something playing on a layer: its weight (which fades), its time, and the bones it turns.</summary>
public abstract class AnimationState
{
    internal float targetWeight;
    internal float fadeSpeed;

    internal AnimationState(AnimationLayer layer, AnimationTransition transition)
    {
        Layer = layer;
        Transition = transition;
    }

    public AnimationLayer Layer { get; }

    public AnimationTransition Transition { get; }

    public float Weight { get; internal set; }

    public float TargetWeight => targetWeight;

    public bool IsFading => Weight != targetWeight;

    /// <summary>Seconds since the state started.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; internal set; }

    public abstract float Length { get; }

    public float NormalizedTime => Time / Length;

    internal abstract void Restart(float normalizedTime);

    internal abstract void Advance(float deltaTime);

    /// <summary>Adds this state's turn of each bone, at <paramref name="weight"/>, into the layer's pose.</summary>
    internal abstract void Accumulate(float weight, Quaternion[] pose, float[] weights);

    internal void FadeTo(float target, float duration, FadeMode mode)
    {
        targetWeight = target;
        // Written as a negation so that NaN, like zero or less, snaps the weight at once.
        if (!(duration > 0f))
        {
            Weight = target;
            fadeSpeed = 0f;
            return;
        }
        // From 0.5 to 1 over 2 s, FixedSpeed moves 0.5 per second and arrives after 1 s;
        // FixedDuration moves 0.25 per second and takes the full 2 s.
        fadeSpeed = mode == FadeMode.FixedSpeed ? 1f / duration : MathF.Abs(target - Weight) / duration;
    }

    internal void StepFade(float deltaTime)
    {
        if (Weight == targetWeight) return;
        float step = fadeSpeed * deltaTime;
        // Clamping lands exactly on the target, which the exact comparison in IsFading relies on.
        Weight = Weight < targetWeight ? MathF.Min(targetWeight, Weight + step) : MathF.Max(targetWeight, Weight - step);
    }

    internal static void Blend(Quaternion sample, float w, int bone, Quaternion[] pose, float[] weights)
    {
        if (bone < 0 || !(w > 0f)) return;
        float total = weights[bone] + w;
        weights[bone] = total;
        // Keeps a running weighted mean: the first sample replaces the pose (w / total is 1), and
        // weights of 0.6 then 0.2 turn it 0.25 of the way to the second.
        pose[bone] = Quaternion.Normalize(Quaternion.Slerp(pose[bone], sample, w / total));
    }
}
