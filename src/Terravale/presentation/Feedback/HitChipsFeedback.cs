using System.Numerics;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Particles;
using Orrery.SceneGraph;
using Terravale.Resource;

namespace Morvek;

/// <summary>
/// A small burst of chips where a node was hit, in the look of the hit node's kind. Each look is one
/// particle system made with the level; its particles live in world space, so a burst stays where it was thrown
/// when the next hit moves the emitter, and a hit makes no object.
/// </summary>
public sealed class HitChipsFeedback : Orrery.Feedback.Feedback
{
    [Inject] FeedbackManager _feedbackManager = null!;

    /// <summary>The burst of each kind that has a look of its own.</summary>
    public readonly Dictionary<ResourceData, ParticleSystem> looks = new();

    /// <summary>The burst of any other kind.</summary>
    public ParticleSystem? fallback;

    public int count = 10;

    /// <summary>From the node's foot, where the hit is reported, up to the height the tool strikes at.</summary>
    public Vector3 offset = new(0f, 0.7f, 0f);

    /// <summary>Who swings at the nodes: the burst comes off the node's side towards them, where the tool strikes.</summary>
    public Transform? striker;

    /// <summary>How far from the node's middle, towards the striker, the tool strikes.</summary>
    public float strikeDistance = 0.45f;

    public override void Play(FeedbackPlayer player, Vector3 position)
    {
        var kind = _feedbackManager.CurrentHit?.Resource?.resourceData;
        var particles = kind is not null && looks.TryGetValue(kind, out var look) ? look : fallback;
        if (particles is null) return;
        particles.transform.Position = StrikePoint(position);
        particles.Emit(count);
    }

    /// <summary>Where a node standing at <paramref name="position"/> is struck: in its middle, the model would hide the burst.</summary>
    public Vector3 StrikePoint(Vector3 position)
    {
        var at = position + offset;
        if (striker is null) return at;
        var towards = striker.Position - position;
        towards.Y = 0f;
        float length = towards.Length();
        return length < 1e-4f ? at : at + towards * (MathF.Min(strikeDistance, length) / length);
    }

    public override void Stop()
    {
        foreach (var particles in looks.Values) particles.Clear();
        fallback?.Clear();
    }
}
