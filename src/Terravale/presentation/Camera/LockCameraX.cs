using System.Numerics;
using Orrery.Cameras;

namespace Morvek;

/// <summary>A camera-rig extension that holds the camera's x position at a fixed value once the rig has placed it.</summary>
public class LockCameraX : CameraRigExtension
{
    public float m_XPosition = 0f;

    protected override void PostPipelineStageCallback(CameraRig rig, CameraStage stage, ref CameraState state, float deltaTime)
    {
        // Only the positioning stage: the aim that follows looks from the locked place.
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        state.RawPosition = new Vector3(m_XPosition, p.Y, p.Z);
    }
}
