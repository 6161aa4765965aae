using System.Numerics;

namespace Orrery.Animation;

/// <summary>A clip playing on a layer: moves its time, raises its named events as it passes them and its end once.</summary>
public sealed class ClipState : AnimationState
{
    readonly int[] bones;
    bool ended;
    int restarts;

    internal ClipState(AnimationLayer layer, AnimationTransition transition, AnimationClip clip, AnimationEventCallbacks events) : base(layer, transition)
    {
        Clip = clip;
        Events = events;
        bones = new int[clip.Curves.Count];
        for (int i = 0; i < bones.Length; i++) bones[i] = layer.Player.BoneIndex(clip.Curves[i].Path);
        Speed = transition.Speed;
    }

    public AnimationClip Clip { get; }

    public AnimationEventCallbacks Events { get; }

    public override float Length => Clip.Length;

    internal override void Restart(float normalizedTime)
    {
        Time = normalizedTime * Clip.Length;
        ended = false;
        restarts++;
    }

    internal override void Advance(float deltaTime)
    {
        if (!IsPlaying || (ended && !Clip.IsLooping)) return;
        float length = Clip.Length;
        float before = Time / length;
        Time += deltaTime * Speed;
        float after = Time / length;
        int generation = restarts;

        if (Clip.IsLooping)
        {
            // A loop raises the events it passes in each lap it covers this frame.
            while (after > 1f)
            {
                if (!Raise(before, 1f, generation)) return;
                before = 0f;
                after -= 1f;
                Time -= length;
            }
            Raise(before, after, generation);
            return;
        }

        if (!Raise(before, MathF.Min(after, 1f), generation)) return;
        if (after >= 1f && !ended)
        {
            ended = true;
            Time = length;
            Events.OnEnd?.Invoke();
        }
    }

    /// <summary>Raises the events in (from, to]; false when a callback restarted the state, which ends this pass.</summary>
    bool Raise(float from, float to, int generation)
    {
        var events = Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.NormalizedTime <= from || e.NormalizedTime > to) continue;
            if (Events.TryGetCallback(e.Name, out var callback)) callback();
            if (restarts != generation) return false;
        }
        return true;
    }

    internal override void Accumulate(float weight, Quaternion[] pose, float[] weights)
    {
        float t = Clip.IsLooping ? Time / Clip.Length - MathF.Floor(Time / Clip.Length) : Math.Clamp(Time / Clip.Length, 0f, 1f);
        var curves = Clip.Curves;
        for (int i = 0; i < bones.Length; i++) Blend(curves[i].Sample(t), weight, bones[i], pose, weights);
    }
}
