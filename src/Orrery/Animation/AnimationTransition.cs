namespace Orrery.Animation;

/// <summary>What a layer can play: a recipe for a state, kept as data. A layer makes one state per transition and reuses it.</summary>
public abstract class AnimationTransition
{
    /// <summary>Where a replay starts, as a fraction of the length; NaN lets a playing state go on from where it is.</summary>
    public float NormalizedStartTime { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Callbacks for the named events and the end, shared by the states this transition plays.</summary>
    public AnimationEventCallbacks Events { get; } = new();

    internal abstract AnimationState CreateState(AnimationLayer layer);
}
