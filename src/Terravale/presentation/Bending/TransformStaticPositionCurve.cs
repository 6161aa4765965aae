using System.Numerics;
using Orrery.Bending;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// Pins an object that the bending shader does not draw (a world-space canvas) to where the bent world shows the
/// place it started at, carried along as far as its parent has moved since: a machine rising out of the ground
/// brings its sign up with it instead of leaving it hanging where the machine will end up. The parent's turns and
/// scale (a pad's bounce) are not followed: the object stays put for those. What it holds is hidden while its place
/// is below where its parent rests, that is under the ground: the ground's depth would cut it, and through the
/// screen effects a canvas is drawn over the whole picture.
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
    Vector3 parentStart;
    bool hiddenUnder;

    /// <summary>The flat place the object is pinned over: where it started, moved as its parent has moved since.</summary>
    public Vector3 PinnedPosition => transform.Parent is { } parent ? originalPosition + (parent.Position - parentStart) : originalPosition;

    protected override void Start()
    {
        render = Host.GetModule<RenderModule>();
        parentStart = transform.Parent?.Position ?? Vector3.Zero;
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
        var at = PinnedPosition;
        ShowAbove(at);
        if (bend is null)
        {
            transform.SetPositionAndRotation(at, originalRotation);
            return;
        }
        transform.SetPositionAndRotation(bend.GetBentPosition(at), bend.GetBentRotation(at, forward, right));
    }

    /// <summary>Hides what the pin holds while <paramref name="at"/> is under the ground its parent rests on, and shows it again above.</summary>
    void ShowAbove(Vector3 at)
    {
        bool under = transform.Parent is not null && at.Y < parentStart.Y;
        if (under == hiddenUnder) return;
        hiddenUnder = under;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).gameObject.SetActive(!under);
    }
}
