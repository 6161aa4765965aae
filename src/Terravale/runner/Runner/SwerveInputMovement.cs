using System.Numerics;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace Morvek.Runner;

/// <summary>Shifts the runner sideways by the horizontal drag while a run is on, within a lane half-width.</summary>
public class SwerveInputMovement : Behaviour
{
    /// <summary>The object that is shifted sideways.</summary>
    public Transform? target;
    [Inject] SwerveInput _swerveInput = null!;
    [Inject] SignalBus _signalBus = null!;
    bool _canMove;
    /// <summary>Side shift per reference pixel of drag, times the frame time.</summary>
    public float slideSensitivity = 0.5f;
    /// <summary>Half-width of the lane.</summary>
    public float moveMax = 2f;
    float _sideMove;
    readonly Action startRun;
    readonly Action endRun;

    public SwerveInputMovement()
    {
        startRun = StartRun;
        endRun = EndRun;
    }

    public float SideMove => _sideMove;

    protected override void OnEnable()
    {
        if (_signalBus is null)
        {
            Host.Log.Error($"SwerveInputMovement on '{Name}' was not injected; it will not swerve.");
            return;
        }
        _signalBus.Subscribe<RunnerSignals.StartRunSignal>(startRun);
        _signalBus.Subscribe<RunnerSignals.StopRunSignal>(endRun);
    }

    protected override void OnDisable()
    {
        _signalBus?.TryUnsubscribe<RunnerSignals.StartRunSignal>(startRun);
        _signalBus?.TryUnsubscribe<RunnerSignals.StopRunSignal>(endRun);
    }

    public void StartRun() => _canMove = true;

    public void EndRun() => _canMove = false;

    protected override void Update()
    {
        if (!_canMove) return;
        float x = transform.LocalPosition.X;
        _sideMove = Time.DeltaTime * slideSensitivity * _swerveInput.MoveFactor.X;
        // The shift that would leave the lane ends exactly at its edge.
        if (x + _sideMove > moveMax) _sideMove = moveMax - x;
        else if (x + _sideMove < -moveMax) _sideMove = -moveMax - x;

        if (target is not null) target.Position += target.TransformDirection(new Vector3(_sideMove, 0f, 0f));

        var local = transform.LocalPosition;
        if (local.X > moveMax || local.X < -moveMax)
            transform.LocalPosition = local with { X = Math.Clamp(local.X, -moveMax, moveMax) };
    }
}
