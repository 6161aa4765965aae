/*
 * Runs move, rotation, punch and path tweens on bare transforms and checks where they put them,
 * both at the end and on the way. A test builds its transforms with Make, starts the tweens and
 * then advances the host itself, with Wait to reach a point in time or Host.Step to look at single
 * frames. Nothing moves between those calls, so each assertion reads the state left by the last
 * frame. Rotations are compared by the angle between them, because different Euler angles can
 * describe the same rotation.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Tests.Support;
using Orrery.Tweening;

namespace Orrery.Tests.Tweening;

public class TweenMotionTests : TweenTestBase
{
    [Fact]
    public void Single_axis_local_moves_leave_the_other_axes_to_others()
    {
        var parent = Make("parent", new Vector3(100, 0, 0));
        var drawer = Make("drawer");
        drawer.SetParent(parent, worldPositionStays: false);
        drawer.LocalPosition = new Vector3(1, 2, 0);
        // The tween may write Z alone. X is set to 7 by hand halfway through, and a tween that
        // wrote back the whole vector from its start would return it to 1.
        drawer.TweenLocalMoveZ(0.3f, 0.5f).SetEase(Ease.OutBounce);

        Wait(0.25f);
        drawer.LocalPosition = new Vector3(7, drawer.LocalPosition.Y, drawer.LocalPosition.Z);
        Wait(0.25f);
        Approx.Equal(new Vector3(7, 2, 0.3f), drawer.LocalPosition, 1e-5f);
        // The parent is only shifted by 100 on X, so the world position is the local one plus 100:
        // 7 becomes 107.
        Approx.Equal(new Vector3(107, 2, 0.3f), drawer.Position, 1e-4f);
    }

    [Fact]
    public void World_move_of_a_child_ends_at_the_world_target()
    {
        var parent = Make("parent", new Vector3(5, 0, 0));
        parent.LocalScale = new Vector3(2f);
        var child = Make("child");
        child.SetParent(parent, worldPositionStays: false);
        // Two world moves share one child, each owning one axis. Under a parent at x = 5 with
        // scale 2, world (-1, 4) is local (-3, 2); writing the world numbers as local ones would
        // end at (3, 8).
        child.TweenMoveY(4f, 0.5f);
        child.TweenMoveX(-1f, 0.5f);
        Wait(0.5f);
        Approx.Equal(new Vector3(-1, 4, 0), child.Position, 1e-4f);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_round()
    {
        var t = Make("t");
        t.Rotation = MathX.Euler(0, 350, 0);
        // From 350 to 10 degrees the short way is 20 degrees through 0 and the long way 340
        // through 180. With a linear ease the halfway point of the short way is yaw 0, the
        // identity.
        t.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        Wait(0.5f);
        Approx.Equal(0f, MathX.Angle(Quaternion.Identity, t.Rotation), 0.05f);
        Wait(0.5f);
        Approx.Equal(0f, MathX.Angle(MathX.Euler(0, 10, 0), t.Rotation), 0.05f);
    }

    [Fact]
    public void Local_rotation_tween_ends_at_the_local_euler_angles_under_a_turned_parent()
    {
        var parent = Make("parent");
        parent.Rotation = MathX.Euler(0, 90, 0);
        var cover = Make("cover");
        cover.SetParent(parent, worldPositionStays: false);
        // The pitch is 225 degrees, more than a half turn, and the parent is turned by 90, so
        // mixing up local and world rotation would show in the result.
        var end = new Vector3(-135 + 360, 20, 30);
        cover.TweenLocalRotate(end, 0.35f);
        Wait(0.35f);
        Approx.Equal(0f, MathX.Angle(MathX.Euler(end), cover.LocalRotation), 0.05f);
    }

    [Fact]
    public void Full_turns_need_beyond_360_and_incremental_loops_add_them_up()
    {
        // The ship's spin: (0, 360, 0) four times in 0.25 s each. The shortest way to a full turn
        // is no turn at all, so the spin is written with FastBeyond360.
        var fast = Make("fast");
        var ship = Make("ship");
        fast.TweenRotate(new Vector3(0, 360, 0), 0.25f).SetEase(Ease.Linear).SetLoops(4, LoopType.Incremental);
        ship.TweenRotate(new Vector3(0, 360, 0), 0.25f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(4, LoopType.Incremental);

        var yaws = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            // A whole turn ends at the rotation it began with, so the tween in the default mode
            // must stand still on every frame, through all four loops.
            Assert.Equal(0f, MathX.Angle(Quaternion.Identity, fast.Rotation), 3);
            yaws.Add(ship.EulerAngles.Y);
        }
        // yaws[i] is read after i + 1 frames; 0.1 s into each 0.25 s loop is 144 degrees.
        Approx.Equal(144f, yaws[5], 0.5f);
        // 21 frames are 0.35 s, which is 0.1 s into the second loop; yaws[50] is 51 frames or 0.85
        // s, 0.1 s into the fourth. Both read 0.1 / 0.25 x 360 = 144 degrees.
        Approx.Equal(144f, yaws[20], 0.5f);
        Approx.Equal(144f, yaws[50], 0.5f);
        Approx.Equal(0f, MathX.Angle(Quaternion.Identity, ship.Rotation), 0.05f);
    }

    [Fact]
    public void Punch_scale_swings_out_and_back_and_ends_at_the_start()
    {
        var ship = Make("ship");
        // The start scale is 2, not 1, so the swing has to be added to the scale the object
        // already had.
        ship.LocalScale = new Vector3(2f);
        ship.TweenPunchScale(new Vector3(0.1f), 0.5f, 10, 1f);

        float max = 0f, min = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            max = MathF.Max(max, ship.LocalScale.X - 2f);
            min = MathF.Min(min, ship.LocalScale.X - 2f);
        }
        // The outward swing has to reach at least half of the 0.1 punch without passing it, and
        // elasticity 1 must also carry the scale below its start.
        Assert.InRange(max, 0.05f, 0.1f);
        Assert.InRange(min, -0.1f, -0.02f);
        // Exact on purpose: a punch must hand back its start value with no rounding left over, or
        // repeated punches would drift.
        Assert.Equal(new Vector3(2f), ship.LocalScale);
    }

    [Fact]
    public void Punch_with_no_elasticity_never_swings_below_the_start()
    {
        var t = Make("t");
        // Six vibrations with elasticity 0 may only swing towards the punch and back to the start.
        // The 1e-6 below allows for rounding.
        t.TweenPunchPosition(new Vector3(0, 1, 0), 1f, 6, 0f);
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.True(t.LocalPosition.Y >= -1e-6f, $"{t.LocalPosition.Y} at frame {i}");
        }
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_waypoint_and_ends_on_the_last()
    {
        // A flight arc: start, a raised midpoint, the target.
        var unit = Make("unit", new Vector3(0, 0, 0));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2, 1.9f, 0), new Vector3(4, 0, 0) };
        bool done = false;
        unit.TweenPath(points, 1f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear).OnComplete(() => done = true);

        float nearestMid = float.MaxValue, highest = 0f;
        // The callback sets done inside the step that ends the tween, so that last frame is still
        // measured before the loop stops.
        while (!done)
        {
            Host.Step();
            nearestMid = MathF.Min(nearestMid, Vector3.Distance(points[1], unit.Position));
            highest = MathF.Max(highest, unit.Position.Y);
        }
        // Positions are seen once a frame. The path is at least 5.5 units long and takes 60
        // frames, about 0.09 units each, so some frame must fall within 0.1 of the midpoint.
        Assert.True(nearestMid < 0.1f, $"passed the midpoint at {nearestMid}");
        Approx.Equal(1.9f, highest, 0.02f);
        Approx.Equal(points[2], unit.Position, 1e-5f);
    }

    [Fact]
    public void Path_moves_at_an_even_speed_whatever_the_waypoint_spacing()
    {
        // Linear path: 1 unit then 3 units; a quarter of the time covers the first unit.
        var unit = Make("unit");
        // The unit's own position at the origin is the start of the path, which makes the first
        // leg 1 unit and the whole 4. After 0.75 s it has gone 3 units: 1 along X, then 2 along Z.
        unit.TweenPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 3) }, 1f, PathType.Linear).SetEase(Ease.Linear);
        Wait(0.25f);
        Approx.Equal(new Vector3(1, 0, 0), unit.Position, 0.02f);
        Wait(0.5f);
        Approx.Equal(new Vector3(1, 0, 2), unit.Position, 0.02f);
    }

    [Fact]
    public void Top_down_path_keeps_the_height_it_started_at()
    {
        var unit = Make("unit", new Vector3(0, 3, 0));
        // The waypoint heights 8 and -5 must have no effect. The 30 frames below cover the whole
        // 0.5 s, and the height is compared exactly on each one.
        unit.TweenPath(new[] { new Vector3(2, 8, 2), new Vector3(4, -5, 0) }, 0.5f, PathType.CatmullRom, PathMode.TopDown);
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            Assert.Equal(3f, unit.Position.Y);
        }
        Approx.Equal(new Vector3(4, 3, 0), unit.Position, 1e-5f);
    }
}
