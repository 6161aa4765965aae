/*
 * Sends a unit from the source to where the target stands at the call, so a target that moves
 * later is not followed; the turn and the path share the inherited duration, and only the path's
 * end runs onComplete.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>A tumbling flight along an arc through a point raised about two units above the midway point.</summary>
public class CurveMove : MoveBase
{
    public override void DoAnimation(Vector3 source, Transform target, GameObject unit, Action? onComplete)
    {
        var random = unit.Host.Random;
        var t = unit.transform;
        t.Position = source;

        var end = target.Position;
        float sideways = random.Range(-0.5f, 0.5f);
        float lift = random.Range(1.8f, 2.0f);
        Span<Vector3> waypoints = stackalloc Vector3[3];
        waypoints[0] = source;
        // The offset is along world axes, whatever the heading: from (0, 0, 0) to (4, 0, 0) this
        // point has X 1.5 to 2.5 and Y 1.8 to 2.
        waypoints[1] = (source + end) * 0.5f + new Vector3(sideways, lift, 0f);
        waypoints[2] = end;

        float x = random.Range(-180f, 180f);
        float y = random.Range(-180f, 180f);
        float z = random.Range(-180f, 180f);
        t.Rotation = MathX.Euler(x, y, z);
        t.TweenLocalRotate(new Vector3(x + 90f, y + 90f, z + 90f), duration);

        t.TweenPath(waypoints, duration, PathType.CatmullRom, PathMode.Full3D, 10).OnComplete(onComplete);
    }
}
