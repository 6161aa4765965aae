using System.Numerics;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.SceneGraph;

namespace Terravale.Generic;

/// <summary>
/// Closes the planet into a ball as the rig pulls back to its far view. In the near view the bend is round the
/// character with a radius made for the patch of ground about it; from the far view the whole map shows, and on
/// that radius, round a character standing by the map's edge at the ship, it covers so small a cap of the sphere
/// that the planet reads as a flat board seen from above. So the top of the sphere moves to the planet's middle
/// and the radius shrinks to wrap the map, eased like the rig's own move so the two go in step.
/// </summary>
public sealed class FarViewBend : CameraRigExtension
{
    public WorldBendController? bend;
    /// <summary>What the bend follows in the near view.</summary>
    public Transform? pivot;
    /// <summary>The middle of the planet, the top of the sphere from the far view.</summary>
    public Vector3 centre;
    /// <summary>The bend's radius in the near view.</summary>
    public float nearRadius = 14f;
    /// <summary>The bend's radius once the rig is all the way out.</summary>
    public float farRadius = 7f;

    protected override void PostPipelineStageCallback(CameraRig rig, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Finalize || bend is null) return;
        float t = Math.Clamp(rig.Blend, 0f, 1f);
        float eased = t * t * (3f - 2f * t);
        bend.Radius = nearRadius + (farRadius - nearRadius) * eased;
        if (eased <= 0f)
        {
            bend.Pivot = pivot;
            return;
        }
        var from = pivot is not null && pivot.gameObject != null ? pivot.Position : bend.PivotPosition;
        bend.Pivot = null;
        bend.PivotPosition = Vector3.Lerp(from, centre, eased);
    }
}
