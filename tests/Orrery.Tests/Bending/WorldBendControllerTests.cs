/*
 * Checks the mapping from the flat world onto a sphere whose top lies at the pivot, done by
 * WorldBendController. GetBentPosition moves a point and GetBentRotation gives the orientation
 * that goes with it; the tests compare the two with each other and with sphere geometry.
 * Controller makes a set-up component, mostly with a radius of 12, and steps the host once before
 * it is used. Later changes to the pivot or the switches are checked without another step, so they
 * must take effect at once.
 */
using System.Numerics;
using Orrery.Bending;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Bending;

public sealed class WorldBendControllerTests : HostTest
{
    WorldBendController Controller(Vector3 pivot, float radius = 12f)
    {
        var c = new GameObject("Bend").AddComponent<WorldBendController>();
        c.PivotPosition = pivot;
        c.Radius = radius;
        Host.Step();
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 1f, -2f)]
    public void A_point_at_the_pivot_is_unchanged(float x, float y, float z)
    {
        var pivot = new Vector3(x, y, z);
        var c = Controller(pivot);
        Assert.Equal(pivot, c.GetBentPosition(pivot));
        // Straight above the pivot the sphere's up is the world's up, so height alone must not
        // move the point sideways.
        var up = c.GetBentPosition(pivot + new Vector3(0, 2, 0));
        Assert.Equal(pivot + new Vector3(0, 2, 0), up);
        var rot = c.GetBentRotation(pivot, MathX.Forward, MathX.Right);
        Assert.True(MathX.Angle(rot, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Distance_bends_a_point_down_and_more_with_more_distance()
    {
        var c = Controller(Vector3.Zero);
        float previousDrop = 0f;
        foreach (float d in new[] { 1f, 4f, 8f, 12f })
        {
            var bent = c.GetBentPosition(new Vector3(d, 0, 0));
            // The bent point must lie lower than the one before it; starting from 0, the first
            // point must already lie below the ground.
            Assert.True(bent.Y < -previousDrop, $"at {d} the drop {-bent.Y} is not below {previousDrop}");
            previousDrop = -bent.Y;
            // On the sphere: as far from its centre as the radius, and the arc length kept.
            Assert.Equal(12f, Vector3.Distance(bent, new Vector3(0, -12, 0)), 3);
            // Distance along the ground becomes arc length, so the angle at the centre is distance
            // over radius: 4 units give 1/3 radian and a drop of 12 * (1 - cos(1/3)), about 0.66.
            Assert.Equal(d / 12f, MathF.Acos(Vector3.Dot(Vector3.Normalize(bent - new Vector3(0, -12, 0)), Vector3.UnitY)), 3);
        }
        // The same in every direction on the ground.
        var a = c.GetBentPosition(new Vector3(0, 0, 5));
        var b = c.GetBentPosition(new Vector3(-5, 0, 0));
        Assert.Equal(a.Y, b.Y, 4);
    }

    [Fact]
    public void Height_above_the_ground_stays_height_above_the_planet()
    {
        var c = Controller(Vector3.Zero);
        var ground = c.GetBentPosition(new Vector3(6, 0, 3));
        var raised = c.GetBentPosition(new Vector3(6, 2, 3));
        // The bent rotation turns world up into the surface normal, along which the 2 units of
        // height must be kept.
        var up = Vector3.Transform(Vector3.UnitY, c.GetBentRotation(new Vector3(6, 0, 3), MathX.Forward, MathX.Right));
        Assert.True(Vector3.Distance(ground + up * 2f, raised) < 1e-3f);
    }

    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-3f, 0f, 7f)]
    [InlineData(2f, 0.5f, -9f)]
    public void The_orientation_follows_the_bent_surface(float x, float y, float z)
    {
        var c = Controller(new Vector3(0.5f, 0, -0.5f));
        var p = new Vector3(x, y, z);
        var forward = Vector3.Normalize(new Vector3(1, 0, 2));
        // The order of the cross product matters: swapped, it would point left and the expected
        // rotation would be mirrored.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var rot = c.GetBentRotation(p, forward, right);
        // Small enough for the chord between two bent points to stand for the tangent. The limit
        // of 0.999 allows about 2.5 degrees for the rest of the curve and rounding.
        const float step = 1e-3f;
        // Moving a little along forward or right in the flat world moves along the bent forward or right.
        var bentForward = Vector3.Normalize(c.GetBentPosition(p + forward * step) - c.GetBentPosition(p));
        var bentRight = Vector3.Normalize(c.GetBentPosition(p + right * step) - c.GetBentPosition(p));
        Assert.True(Vector3.Dot(bentForward, Vector3.Transform(MathX.Forward, rot)) > 0.999f);
        Assert.True(Vector3.Dot(bentRight, Vector3.Transform(MathX.Right, rot)) > 0.999f);
    }

    [Fact]
    public void A_pivot_transform_moves_the_top_of_the_planet()
    {
        var target = new GameObject("Target");
        var c = Controller(Vector3.Zero);
        c.Pivot = target.transform;
        target.transform.Position = new Vector3(4, 0, 4);
        Assert.Equal(new Vector3(4, 0, 4), c.GetBentPosition(new Vector3(4, 0, 4)));
        // The origin now lies about 5.66 units from the pivot, which gives a drop of about 1.3.
        Assert.True(c.GetBentPosition(Vector3.Zero).Y < -0.5f);
    }

    [Fact]
    public void Switched_off_or_disabled_the_world_is_flat()
    {
        var c = Controller(Vector3.Zero);
        var far = new Vector3(8, 0, 0);
        c.Bending = false;
        Assert.Equal(far, c.GetBentPosition(far));
        c.Bending = true;
        c.Enabled = false;
        Assert.Equal(far, c.GetBentPosition(far));
        // Unbent axes must give no rotation at all, so objects that use both calls stay consistent
        // when the effect is off.
        Assert.Equal(Quaternion.Identity, c.GetBentRotation(far, MathX.Forward, MathX.Right));
    }
}
