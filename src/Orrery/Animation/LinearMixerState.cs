/*
 * Blends clips by wrapping one ClipState per clip of the transition. Restart and Advance pass
 * through to every child, even those with no share, so a clip that fades in with the parameter is
 * already in motion. Accumulate works out the shares afresh from Parameter and lets each child
 * with a share add its curves to the layer's pose.
 */
using System.Numerics;

namespace Orrery.Animation;

/// <summary>A one-parameter blend playing on a layer: the two clips whose thresholds enclose <see cref="Parameter"/> share its weight.</summary>
public sealed class LinearMixerState : AnimationState
{
    readonly LinearMixerTransition mixer;
    readonly ClipState[] children;
    readonly float[] childWeights;

    internal LinearMixerState(AnimationLayer layer, LinearMixerTransition transition) : base(layer, transition)
    {
        mixer = transition;
        var list = transition.Children;
        children = new ClipState[list.Count];
        childWeights = new float[list.Count];
        // Each child gets its own empty callbacks, so the clips' named events and ends do not
        // reach the transition's Events. IsPlaying is set here because a ClipState that is not
        // playing ignores Advance.
        for (int i = 0; i < list.Count; i++)
            children[i] = new ClipState(layer, transition, list[i].clip, new AnimationEventCallbacks()) { IsPlaying = true };
        Parameter = transition.DefaultParameter;
        Speed = transition.Speed;
    }

    public float Parameter { get; set; }

    /// <summary>
    /// Time and NormalizedTime are measured against the first clip, whatever the lengths of the
    /// others.
    /// </summary>
    public override float Length => children[0].Length;

    internal override void Restart(float normalizedTime)
    {
        for (int i = 0; i < children.Length; i++) children[i].Restart(normalizedTime);
        Time = normalizedTime * Length;
    }

    internal override void Advance(float deltaTime)
    {
        if (!IsPlaying) return;
        Time += deltaTime * Speed;
        for (int i = 0; i < children.Length; i++) children[i].Advance(deltaTime * Speed);
    }

    /// <summary>The share of the child at <paramref name="index"/> for the current parameter.</summary>
    public float ChildWeight(int index)
    {
        ComputeWeights();
        return childWeights[index];
    }

    void ComputeWeights()
    {
        var list = mixer.Children;
        // The array is reused between calls, so old shares must go before at most two new ones are
        // written.
        Array.Clear(childWeights);
        int last = list.Count - 1;
        float p = Parameter;
        if (p <= list[0].threshold) { childWeights[0] = 1f; return; }
        if (p >= list[last].threshold) { childWeights[last] = 1f; return; }
        for (int i = 0; i < last; i++)
        {
            float a = list[i].threshold, b = list[i + 1].threshold;
            if (p > b) continue;
            // With thresholds 0, 2 and 6 and a parameter of 3, the first pair is skipped and f is
            // (3 - 2) / (6 - 2) = 0.25, giving shares of 0, 0.75 and 0.25. Rising thresholds keep
            // the divisor above zero.
            float f = (p - a) / (b - a);
            childWeights[i] = 1f - f;
            childWeights[i + 1] = f;
            return;
        }
    }

    internal override void Accumulate(float weight, Quaternion[] pose, float[] weights)
    {
        ComputeWeights();
        for (int i = 0; i < children.Length; i++)
            if (childWeights[i] > 0f) children[i].Accumulate(weight * childWeights[i], pose, weights);
    }
}
