/*
 * Overwrites one coordinate of the camera position the rig passes in, leaving the rig's own damped
 * position untouched.
 */
using System.Numerics;

namespace Orrery.Cameras;

/// <summary>Pins one axis of the camera's position to a value after the positioning stage.</summary>
public class CameraAxisLock : CameraRigExtension
{
    public enum LockedAxis { X, Y, Z }

    public LockedAxis Axis { get; set; } = LockedAxis.Y;

    public float Value { get; set; }

    protected internal override void PostPipelineStageCallback(CameraRig rig, CameraStage stage, ref CameraState state, float deltaTime)
    {
        // The rig computes its look rotation from RawPosition right after Body, so pinning at a
        // later stage would shift the camera without re-aiming it.
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        state.RawPosition = Axis switch
        {
            LockedAxis.X => new Vector3(Value, p.Y, p.Z),
            LockedAxis.Y => new Vector3(p.X, Value, p.Z),
            _ => new Vector3(p.X, p.Y, Value),
        };
    }
}
