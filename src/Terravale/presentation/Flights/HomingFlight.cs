using System.Numerics;
using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// The per-frame homing step of one <see cref="MoveAfterSpreadToDynamic"/> flight. It lives as long as the
/// first behaviour on the target's object (the object itself when it has none) and stops with it.
/// </summary>
internal sealed class HomingFlight : IObserver<long>
{
    readonly MoveAfterSpreadToDynamic asset;
    readonly Transform target;
    readonly GameObject unit;
    readonly Action? onComplete;
    readonly OrreryObject owner;
    IDisposable? subscription;
    float lastSquaredDistance = float.PositiveInfinity;
    bool exit;

    HomingFlight(MoveAfterSpreadToDynamic asset, Transform target, GameObject unit, Action? onComplete)
    {
        this.asset = asset;
        this.target = target;
        this.unit = unit;
        this.onComplete = onComplete;
        owner = (OrreryObject?)target.gameObject.GetComponent<Behaviour>() ?? target.gameObject;
    }

    public static void Start(MoveAfterSpreadToDynamic asset, Transform target, GameObject unit, Action? onComplete)
    {
        var flight = new HomingFlight(asset, target, unit, onComplete);
        flight.subscription = unit.Host.EveryUpdate.Subscribe(flight);
    }

    public void OnNext(long frame)
    {
        if (exit) return;
        // A target gone with its scene ends the flight; so does a unit someone else destroyed.
        if (owner == null || target == null || unit == null)
        {
            Stop();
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

        exit = true;
        Stop();
        onComplete?.Invoke();
        if (unit != null) OrreryObject.Destroy(unit);
    }

    void Stop()
    {
        exit = true;
        subscription?.Dispose();
        subscription = null;
    }

    public void OnError(Exception error) { }

    public void OnCompleted() => Stop();
}
