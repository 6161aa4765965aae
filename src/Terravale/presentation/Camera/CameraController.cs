using Orrery.Cameras;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Planet;

namespace Terravale.Generic;

/// <summary>Pulls the camera rig back to its far view when the ship prepares to take off.</summary>
public class CameraController : Behaviour
{
    /// <summary>The rig's boolean parameter that carries the view to its far position.</summary>
    public static readonly string FAR = "Far";

    public CameraRig animator = null!;
    [Inject] SignalBus _signalBus = null!;

    readonly Action _transitionToFar;

    public CameraController() => _transitionToFar = TransitionToFar;

    protected override void OnEnable() => _signalBus.Subscribe<PlanetSignals.PrepareTakeoffSignal>(_transitionToFar);

    protected override void OnDisable() => _signalBus.Unsubscribe<PlanetSignals.PrepareTakeoffSignal>(_transitionToFar);

    public void TransitionToFar() => SetBool(FAR, true);

    /// <summary>Sets one of the rig's boolean parameters by name; the rig has one, <see cref="FAR"/>.</summary>
    public void SetBool(string parameter, bool value)
    {
        if (parameter == FAR) animator.FarView = value;
        else Host.Log.Warning($"The camera rig has no parameter \"{parameter}\".");
    }
}
