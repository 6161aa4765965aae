/*
 * Tests the rotation helpers and MoveTowards, pinning down the conventions that callers depend on:
 * a left-handed frame with y up and +z forward, angles in degrees, and Euler turns applied in the
 * order z, x, y. The checks mostly rotate a known direction or compare two ways of building one
 * rotation, with Approx absorbing the rounding.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Tests.Support;

namespace Orrery.Tests.Mathematics;

public class MathXTests
{
    static readonly Vector3 Fwd = new(0, 0, 1);

    [Fact]
    public void Look_rotation_along_forward_is_identity() =>
        Approx.Equal(Quaternion.Identity, MathX.LookRotation(Fwd, Vector3.UnitY));

    [Theory]
    // Euler angles and where they take +z in this left-handed, y-up frame.
    [InlineData(0, 90, 0, 1, 0, 0)]     // a quarter turn right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching +90 looks down
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_turns_forward_where_the_conventions_say(float x, float y, float z, float fx, float fy, float fz) =>
        Approx.Equal(new Vector3(fx, fy, fz), MathX.Rotate(MathX.Euler(x, y, z), Fwd));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = MathX.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads from the right:
        // roll 50, then pitch 30, then yaw 40.
        var composed = MathX.Euler(0, 40, 0) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 0, 50);
        Approx.Equal(composed, q);
        // Roll 90 takes +x to +y; then yaw 90 leaves +y alone.
        Approx.Equal(Vector3.UnitY, MathX.Rotate(MathX.Euler(0, 90, 90), Vector3.UnitX));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 181)]
    [InlineData(45, 300, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Rotations are compared, not angles, because different triples can name the same turn:
        // -90 and 270 about y, for example.
        Approx.Equal(q, MathX.Euler(MathX.ToEuler(q)));
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_on_top()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        Approx.Equal(dir, MathX.Rotate(q, Fwd));
        Assert.True(MathX.Rotate(q, Vector3.UnitY).Y > 0);
        Approx.Equal(MathX.Euler(0, 90, 0), MathX.LookRotation(Vector3.UnitX));
    }

    [Fact]
    public void From_to_rotation_turns_one_direction_into_the_other_even_when_opposite()
    {
        Approx.Equal(new Vector3(0, 1, 0), MathX.Rotate(MathX.FromToRotation(Fwd, Vector3.UnitY), Fwd));
        // Opposite directions have a zero cross product and so give no axis; the rotation still
        // has to be a half turn.
        Approx.Equal(new Vector3(0, 0, -1), MathX.Rotate(MathX.FromToRotation(Fwd, -Fwd), Fwd));
    }

    [Fact]
    public void Slerp_takes_the_shortest_way()
    {
        var a = MathX.Euler(0, 10, 0);
        var b = Quaternion.Negate(MathX.Euler(0, 350, 0)); // the same rotation written the long way round
        var mid = MathX.Slerp(a, b, 0.5f);
        // Halfway from 10 to 350 degrees is 0 on the short arc; the long arc would pass through
        // 180.
        Approx.Equal(Quaternion.Identity, mid);
        Approx.Equal(b, MathX.Slerp(a, b, 2f)); // clamped
    }

    [Fact]
    public void Rotate_towards_and_move_towards_stop_at_the_target()
    {
        var from = Quaternion.Identity;
        var to = MathX.Euler(0, 90, 0);
        Approx.Equal(MathX.Euler(0, 30, 0), MathX.RotateTowards(from, to, 30));
        // 400 degrees exceeds the 90 that remain, so the result is the target itself and does not
        // overshoot.
        Approx.Equal(to, MathX.RotateTowards(from, to, 400));
        Approx.Equal(new Vector3(0, 0, 2), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2));
        Approx.Equal(new Vector3(0, 0, 5), MathX.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 9));
    }
}
