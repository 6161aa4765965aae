using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// A tumbling burst out around the source, then homing in on the target at a constant speed, following it
/// as it moves. The unit is destroyed on arrival.
/// </summary>
public class MoveAfterSpreadToDynamic : MoveBase
{
    /// <summary>Within this squared distance (about 0.32 units) the unit has arrived.</summary>
    public const float ArrivalSquaredDistance = 0.1f;

    public Vector3 sourceOffset;
    public Vector3 targetOffset;
    public float spreadRadius = 1f;
    public float spreadDuration = 1f;
    public float moveSpeed = 20f;

    public override void DoAnimation(Vector3 source, Transform target, GameObject unit, Action? onComplete) =>
        FlightRunner.Of(unit.Host).SpreadThenHome(this, source, target, unit, onComplete);
}
