/*
 * Checks where CameraRig puts the camera and where it points as it follows a target, blends
 * between its near and far views, and obeys a CameraAxisLock. The constructor builds a target and
 * a main camera carrying the rig. Tests then change the target or the rig and advance the host,
 * because the rig's transform is updated by the host's steps and not by setting its properties.
 */
using System.Numerics;
using Orrery.Cameras;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class CameraRigTests : HostTest
{
    readonly GameObject target;
    readonly CameraRig rig;

    public CameraRigTests()
    {
        target = new GameObject("Target");
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        rig = cam.AddComponent<CameraRig>();
        rig.Follow = target.transform;
        // Without damping the rig reaches its place in a single step, which lets the tests compare
        // exact positions.
        rig.Damping = 0f;
        rig.NearOffset = new Vector3(0, 10, -8);
        rig.FarOffset = new Vector3(0, 30, -20);
        rig.BlendTime = 1f;
    }

    [Fact]
    public void Follows_the_target_from_the_near_view_and_looks_at_it()
    {
        target.transform.Position = new Vector3(3, 0, 5);
        Host.Step();
        // Target plus near offset: (3, 0, 5) + (0, 10, -8) = (3, 10, -3).
        Assert.Equal(new Vector3(3, 10, -3), rig.transform.Position);
        var toTarget = Vector3.Normalize(target.transform.Position + rig.LookOffset - rig.transform.Position);
        Assert.True(Vector3.Dot(rig.transform.Forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void Moves_smoothly_to_the_far_view_and_back()
    {
        Host.Step();
        rig.FarView = true;
        Host.RunSeconds(0.5f);
        float half = rig.transform.Position.Y;
        // Halfway through the one-second blend the height lies between 10 and 30. The wide range
        // leaves room for easing but rules out a jump or no movement.
        Assert.InRange(half, 12f, 28f);
        // Brings the total to 1.1 seconds, just past the blend time, so the far height must be
        // reached in full.
        Host.RunSeconds(0.6f);
        Assert.Equal(30f, rig.transform.Position.Y, 3);
        rig.FarView = false;
        Host.RunSeconds(1.1f);
        Assert.Equal(10f, rig.transform.Position.Y, 3);
    }

    [Fact]
    public void An_axis_lock_pins_the_position_after_the_body_stage_only_while_enabled()
    {
        var lockY = rig.gameObject.AddComponent<CameraAxisLock>();
        lockY.Axis = CameraAxisLock.LockedAxis.Y;
        lockY.Value = 10f;
        // The offset alone would give a height of 4, so the 10 seen below can only come from the
        // lock.
        rig.NearOffset = new Vector3(0, 4, -8);
        target.transform.Position = new Vector3(1, 0, 0);
        Host.Step();
        Assert.Equal(new Vector3(1, 10, -8), rig.transform.Position);
        // The aim is worked out from the locked position.
        var toTarget = Vector3.Normalize(target.transform.Position + rig.LookOffset - rig.transform.Position);
        Assert.True(Vector3.Dot(rig.transform.Forward, toTarget) > 0.9999f);
        lockY.Enabled = false;
        Host.Step();
        Assert.Equal(4f, rig.transform.Position.Y, 4);
    }

    [Fact]
    public void The_camera_projects_what_it_looks_at_to_the_middle_of_the_screen()
    {
        target.transform.Position = Vector3.Zero;
        rig.LookOffset = Vector3.Zero;
        Host.Step();
        var cam = Camera.Main!;
        var screen = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(270f, screen.X, 2);
        Assert.Equal(480f, screen.Y, 2);
        // The camera stands at (0, 10, -8) and looks at the origin, so the depth is the square
        // root of 10² + 8² = 164. The point lands at 270, 480, the middle of a 540 by 960 screen.
        Assert.Equal(MathF.Sqrt(164f), screen.Z, 3);
        // Screen right is world +x, and up the screen is further along +z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 1)).Y > 480f);
    }
}
