using System.Numerics;
using Orrery.Cameras;

namespace Morvek;

/// <summary>A camera-rig extension that holds the camera's z position at a fixed value once the rig has placed it.</summary>
public class LockCameraZ : CameraRigExtension
{
    public float m_ZPosition = 10f;

    protected override void PostPipelineStageCallback(CameraRig rig, CameraStage stage, ref CameraState state, float deltaTime)
    {
        // Only the positioning stage: the aim that follows looks from the locked place.
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        state.RawPosition = new Vector3(p.X, p.Y, m_ZPosition);
    }
}
