using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Terravale.Tutorial;

/// <summary>Grows an object out of the planet: it appears 4 units below its place along its own up and moves back over a second.</summary>
static class TutorialRise
{
    public const float Depth = 4f;
    public const float Duration = 1f;

    public static void Rise(Transform target)
    {
        target.gameObject.SetActive(true);
        var place = target.Position;
        target.Position = place - Depth * target.Up;
        target.TweenMove(place, Duration);
    }
}
