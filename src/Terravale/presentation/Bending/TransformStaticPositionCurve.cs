using System.Numerics;
using Orrery.Bending;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// Pins an object that the bending shader does not draw (a world-space canvas) to where the bent world shows the
/// place it started at. For objects that stay where they are put: a moving one would be held at its start.
/// </summary>
// Before the label layout and the rest of the late step, after the frame's moves and tweens.
[ExecutionOrder(-10)]
public class TransformStaticPositionCurve : Behaviour
{
    /// <summary>The bend to follow; unset, the one the renderer draws with.</summary>
    public WorldBendController? worldBendController;
    public Vector3 originalPosition;
    public Quaternion originalRotation = Quaternion.Identity;
    public Vector3 forward = Vector3.UnitZ;
    public Vector3 right = Vector3.UnitX;

    RenderModule? render;

    protected override void Start()
    {
        render = Host.GetModule<RenderModule>();
        originalPosition = transform.Position;
        originalRotation = transform.Rotation;
        forward = transform.Forward;
        right = transform.Right;
        Pin();
    }

    // The pivot follows the character, so the bent place changes every frame even though the flat one does not.
    protected override void LateUpdate() => Pin();

    void Pin()
    {
        var bend = worldBendController != null ? worldBendController : render?.Bend;
        if (bend is null)
        {
            transform.SetPositionAndRotation(originalPosition, originalRotation);
            return;
        }
        transform.SetPositionAndRotation(bend.GetBentPosition(originalPosition), bend.GetBentRotation(originalPosition, forward, right));
    }
}
