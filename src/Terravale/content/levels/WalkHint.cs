using System.Numerics;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Orrery.UI;
using Terravale.Player;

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

    public CanvasGroup group = null!;

    // The storage rides on the character: the level's one storage, found by the level installer.
    [Inject] PlayerStorage _playerStorage = null!;

    Vector3 _last;
    float _walked;
    bool _started;

    /// <summary>The hint has been told to go.</summary>
    public bool Dismissed { get; private set; }

    protected override void Update()
    {
        if (Dismissed || _playerStorage == null) return;
        var at = _playerStorage.transform.Position;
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
