/*
 * Pairs one non-null clip with the common transition settings; its states raise the callbacks held
 * in this transition's Events.
 */
namespace Orrery.Animation;

/// <summary>Plays one clip.</summary>
public sealed class ClipTransition : AnimationTransition
{
    public ClipTransition(AnimationClip clip) => Clip = clip ?? throw new ArgumentNullException(nameof(clip));

    public AnimationClip Clip { get; }

    internal override AnimationState CreateState(AnimationLayer layer) => new ClipState(layer, this, Clip, Events);
}
