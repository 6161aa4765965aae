using System.Numerics;
using Orrery.SceneGraph;
using Terravale.Resource;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// The per-frame homing step of one <see cref="MoveAfterSpreadToDynamic"/> flight, stepped by the
/// <see cref="FlightRunner"/>. It lives as long as the first behaviour on the target's object (the object itself
/// when it has none) and stops with it.
/// </summary>
internal sealed class HomingFlight
{
    MoveAfterSpreadToDynamic asset = null!;
    Transform target = null!;
    GameObject unit = null!;
    Action? onComplete;
    OrreryObject owner = null!;
    float lastSquaredDistance;

    /// <summary>Arrived or stopped; the runner takes the record back.</summary>
    public bool Done { get; private set; }

    public void Begin(MoveAfterSpreadToDynamic asset, Transform target, GameObject unit, Action? onComplete)
    {
        this.asset = asset;
        this.target = target;
        this.unit = unit;
        this.onComplete = onComplete;
        owner = (OrreryObject?)target.gameObject.GetComponent<Behaviour>() ?? target.gameObject;
        lastSquaredDistance = float.PositiveInfinity;
        Done = false;
    }

    public void Step()
    {
        if (Done) return;
        // A target gone with its scene ends the flight; so does a unit someone else destroyed.
        if (owner == null || target == null || unit == null)
        {
            Done = true;
            return;
        }

        var goal = target.Position + asset.targetOffset;
        if (lastSquaredDistance > MoveAfterSpreadToDynamic.ArrivalSquaredDistance)
        {
            var t = unit.transform;
            var position = t.Position;
            var toGoal = goal - position;
            var direction = toGoal == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toGoal);
            position += direction * asset.moveSpeed * unit.Host.Time.DeltaTime;
            t.Position = position;
            lastSquaredDistance = Vector3.DistanceSquared(goal, position);
            return;
        }

        Done = true;
        var landed = unit;
        onComplete?.Invoke();
        // The unit goes on arrival, unless the arrival put it back in its pool for the next flight.
        if (landed != null && !(UnitPool.TryOf(landed.Host, out var pool) && pool.IsResting(landed))) OrreryObject.Destroy(landed);
    }

    public void Clear()
    {
        asset = null!;
        target = null!;
        unit = null!;
        onComplete = null;
        owner = null!;
    }
}
