using System.Numerics;
using Orrery.Hosting;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// The flights of one host that outlive a single tween: spreads that go on to a second leg, and homing legs
/// stepped once a frame. Their records are reused, and the runner listens to the frame once for all of them,
/// so a flight allocates nothing.
/// </summary>
internal sealed class FlightRunner : IHostModule, IObserver<long>
{
    readonly Stack<SpreadFlight> spreads = new();
    readonly Stack<HomingFlight> homingPool = new();
    readonly List<HomingFlight> homing = new();

    public void Attach(GameHost host) => host.EveryUpdate.Subscribe(this);

    public static FlightRunner Of(GameHost host) => host.GetModule<FlightRunner>();

    /// <summary>Homing legs under way.</summary>
    public int HomingCount => homing.Count;

    /// <summary>Spreads <paramref name="unit"/> out as <paramref name="asset"/> says, then flies it on to <paramref name="target"/>.</summary>
    public void SpreadThenFly(MoveAfterSpread asset, Vector3 source, Transform target, GameObject unit, Action? onComplete) =>
        Spread(source, asset.sourceOffset, asset.spreadRadius, asset.spreadDuration, asset, null, target, unit, onComplete);

    /// <summary>Spreads <paramref name="unit"/> out as <paramref name="asset"/> says, then homes it in on <paramref name="target"/>.</summary>
    public void SpreadThenHome(MoveAfterSpreadToDynamic asset, Vector3 source, Transform target, GameObject unit, Action? onComplete) =>
        Spread(source, asset.sourceOffset, asset.spreadRadius, asset.spreadDuration, null, asset, target, unit, onComplete);

    void Spread(Vector3 source, Vector3 offset, float radius, float seconds, MoveAfterSpread? toPoint,
        MoveAfterSpreadToDynamic? toTarget, Transform target, GameObject unit, Action? onComplete)
    {
        var flight = spreads.Count > 0 ? spreads.Pop() : new SpreadFlight(this);
        flight.toPoint = toPoint;
        flight.toTarget = toTarget;
        flight.target = target;
        flight.unit = unit;
        flight.onComplete = onComplete;
        MoveAfterSpread.Spread(unit, source, offset, radius, seconds).OnComplete(flight.Ended);
    }

    public void StartHoming(MoveAfterSpreadToDynamic asset, Transform target, GameObject unit, Action? onComplete)
    {
        var flight = homingPool.Count > 0 ? homingPool.Pop() : new HomingFlight();
        flight.Begin(asset, target, unit, onComplete);
        homing.Add(flight);
    }

    public void OnNext(long frame)
    {
        // Legs started by an arrival in this pass begin next frame.
        int n = homing.Count;
        for (int i = 0; i < n; i++) homing[i].Step();
        int kept = 0;
        for (int i = 0; i < homing.Count; i++)
        {
            var flight = homing[i];
            if (flight.Done)
            {
                flight.Clear();
                homingPool.Push(flight);
            }
            else homing[kept++] = flight;
        }
        homing.RemoveRange(kept, homing.Count - kept);
    }

    public void OnError(Exception error) { }

    public void OnCompleted() { }

    /// <summary>A spread waiting for its burst to end.</summary>
    sealed class SpreadFlight
    {
        readonly FlightRunner runner;
        public MoveAfterSpread? toPoint;
        public MoveAfterSpreadToDynamic? toTarget;
        public Transform target = null!;
        public GameObject unit = null!;
        public Action? onComplete;

        public SpreadFlight(FlightRunner runner)
        {
            this.runner = runner;
            Ended = End;
        }

        public Action Ended { get; }

        void End()
        {
            var (point, homing, target, unit, onComplete) = (toPoint, toTarget, this.target, this.unit, this.onComplete);
            toPoint = null;
            toTarget = null;
            this.target = null!;
            this.unit = null!;
            this.onComplete = null;
            runner.spreads.Push(this);
            // The target may have gone with its scene while the unit was bursting out.
            if (target == null) return;
            if (point is not null)
                unit.transform.TweenMove(target.Position + point.targetOffset, point.moveDuration)
                    .SetDelay(point.pauseAfterSpread).SetEase(point.moveEase).OnComplete(onComplete);
            else if (homing is not null)
                runner.StartHoming(homing, target, unit, onComplete);
        }
    }
}
