using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// How a resource unit flies from where it comes from to where it goes. This base flies straight to where
/// the target is at the call; the derived assets pick other paths. The caller makes the unit and decides
/// what arrival means.
/// </summary>
public class MoveBase
{
    /// <summary>Seconds of the whole flight for the straight and the arced paths.</summary>
    public float duration = 1f;

    /// <summary>Starts the flight and returns at once; <paramref name="onComplete"/> runs once on arrival.</summary>
    public virtual void DoAnimation(Vector3 source, Transform target, GameObject unit, Action? onComplete)
    {
        unit.transform.Position = source;
        unit.transform.TweenMove(target.Position, duration).OnComplete(onComplete);
    }
}
