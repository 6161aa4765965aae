using System.Numerics;

namespace Orrery.Animation;

/// <summary>
/// One layer of an <see cref="AnimationPlayer"/>: the states it plays cross-fade within it, and its own weight
/// lays its pose over the layers below, on the bones its mask lets it move.
/// </summary>
public sealed class AnimationLayer
{
    readonly List<AnimationState> states = new();
    readonly Dictionary<AnimationTransition, AnimationState> byTransition = new(ReferenceEqualityComparer.Instance);
    internal Quaternion[] pose = Array.Empty<Quaternion>();
    internal float[] poseWeights = Array.Empty<float>();
    internal bool[] allowed = Array.Empty<bool>();
    AvatarMask? mask;
    float targetWeight;
    float fadeSpeed;

    internal AnimationLayer(AnimationPlayer player, int index)
    {
        Player = player;
        Index = index;
    }

    public AnimationPlayer Player { get; }

    public int Index { get; }

    public float Weight { get; set; }

    public float TargetWeight => targetWeight;

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>The bones this layer may move; null lets it move every bone.</summary>
    public AvatarMask? Mask
    {
        get => mask;
        set
        {
            mask = value;
            Player.RefreshMasks();
        }
    }

    /// <summary>
    /// Plays <paramref name="transition"/>: its state fades in while the layer's other states fade out. A layer
    /// that is out (weight and target 0) fades in instead, with the state at full weight inside it.
    /// </summary>
    public AnimationState Play(AnimationTransition transition, float fadeDuration = 0f, FadeMode mode = FadeMode.FixedSpeed)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (!byTransition.TryGetValue(transition, out var state))
        {
            state = transition.CreateState(this);
            byTransition.Add(transition, state);
            states.Add(state);
        }

        if (!float.IsNaN(transition.NormalizedStartTime) || !state.IsPlaying) state.Restart(float.IsNaN(transition.NormalizedStartTime) ? 0f : transition.NormalizedStartTime);
        state.IsPlaying = true;

        bool layerOut = targetWeight == 0f && Weight == 0f;
        for (int i = 0; i < states.Count; i++)
        {
            var other = states[i];
            float target = ReferenceEquals(other, state) ? 1f : 0f;
            if (layerOut) other.FadeTo(target, 0f, mode);
            else other.FadeTo(target, fadeDuration, mode);
        }
        if (layerOut || targetWeight < 1f) StartFade(1f, fadeDuration, mode);
        return state;
    }

    /// <summary>Moves the layer's weight to <paramref name="target"/>; a fixed-speed fade moves at 1/duration per second.</summary>
    public void StartFade(float target, float fadeDuration, FadeMode mode = FadeMode.FixedSpeed)
    {
        targetWeight = target;
        if (!(fadeDuration > 0f))
        {
            Weight = target;
            fadeSpeed = 0f;
            return;
        }
        fadeSpeed = mode == FadeMode.FixedSpeed ? 1f / fadeDuration : MathF.Abs(target - Weight) / fadeDuration;
    }

    internal void Advance(float deltaTime)
    {
        if (Weight != targetWeight)
        {
            float step = fadeSpeed * deltaTime;
            Weight = Weight < targetWeight ? MathF.Min(targetWeight, Weight + step) : MathF.Max(targetWeight, Weight - step);
        }
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            s.StepFade(deltaTime);
            if (s.Weight == 0f && s.targetWeight == 0f) s.IsPlaying = false;
        }
        // Advanced after the fades so that an event callback that plays something sees this frame's weights.
        for (int i = 0; i < states.Count; i++) states[i].Advance(deltaTime);
    }

    internal void BuildPose()
    {
        Array.Fill(pose, Quaternion.Identity);
        Array.Clear(poseWeights);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Weight > 0f) s.Accumulate(s.Weight, pose, poseWeights);
        }
    }

    internal void Resize(int bones)
    {
        if (pose.Length == bones) return;
        Array.Resize(ref pose, bones);
        Array.Resize(ref poseWeights, bones);
        Array.Resize(ref allowed, bones);
    }
}
