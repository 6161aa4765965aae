namespace Orrery.Animation;

/// <summary>Blends clips by one parameter: each clip sits at a threshold, and a parameter between two thresholds mixes their neighbours.</summary>
public sealed class LinearMixerTransition : AnimationTransition
{
    readonly List<(AnimationClip clip, float threshold)> children = new();

    public LinearMixerTransition() => NormalizedStartTime = float.NaN;

    public IReadOnlyList<(AnimationClip clip, float threshold)> Children => children;

    public float DefaultParameter { get; set; }

    /// <summary>Adds a clip at <paramref name="threshold"/>; thresholds must rise.</summary>
    public LinearMixerTransition Add(AnimationClip clip, float threshold)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (children.Count > 0 && threshold <= children[^1].threshold)
            throw new ArgumentException("Mixer thresholds must rise.", nameof(threshold));
        children.Add((clip, threshold));
        return this;
    }

    internal override AnimationState CreateState(AnimationLayer layer)
    {
        if (children.Count == 0) throw new InvalidOperationException("A mixer needs at least one clip.");
        return new LinearMixerState(layer, this);
    }
}
