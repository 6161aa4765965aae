using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Orrery.UI;

namespace Terravale.Content.Levels;

/// <summary>
/// The HUD's "drag anywhere to walk": once the character has really walked (a stretch, not a turn on the spot),
/// the hint fades out and stays away for the rest of the level.
/// </summary>
public sealed class WalkHint : Behaviour
{
    /// <summary>How far the character must have walked, in world units.</summary>
    public const float WalkedEnough = 1.5f;
    const float FadeTime = 0.4f;

    public Transform player = null!;
    public CanvasGroup group = null!;

    Vector3 _last;
    float _walked;
    bool _started;

    /// <summary>The hint has been told to go.</summary>
    public bool Dismissed { get; private set; }

    protected override void Update()
    {
        if (Dismissed || player == null) return;
        var at = player.Position;
        if (!_started)
        {
            // A restored level puts the character where it was: that jump is not a walk.
            _started = true;
            _last = at;
            return;
        }
        float step = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(_last.X, _last.Z));
        _last = at;
        // A teleport back onto the planet is no walk either.
        if (step < 1f) _walked += step;
        if (_walked < WalkedEnough) return;
        Dismissed = true;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FadeTime, group).OnComplete(() => gameObject.SetActive(false));
    }
}
