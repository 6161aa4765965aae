/*
 * Checks the signed distance functions of Geometry against answers obtained another way. Capsule
 * to box is compared with a brute-force sampling over random poses, box to box with gaps worked
 * out by hand. Distances are negative inside a shape, and box sizes are given as half extents.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;

namespace Orrery.Tests.Physics;

public class GeometryTests
{
    /// <summary>
    /// Uniform from -1 up to but not including 1.
    /// </summary>
    static float R(Random r) => (float)(r.NextDouble() * 2 - 1);

    /// <summary>The signed distance from a dense row of points along the segment, each tested against the box on its own.</summary>
    static float Sampled(Vector3 a, Vector3 b, float radius, in WorldShape box)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i <= 4000; i++)
        {
            var p = Vector3.Lerp(a, b, i / 4000f);
            best = MathF.Min(best, Geometry.BoxSignedDistance(box, p, out _, out _));
        }
        return best - radius;
    }

    [Fact]
    public void Capsule_to_box_distance_matches_a_dense_sampling_outside_touching_and_inside()
    {
        // The fixed seed repeats the same 400 cases on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int i = 0; i < 400; i++)
        {
            var box = WorldShape.Box(new Vector3(R(random), R(random), R(random)) * 2,
                MathX.Euler(R(random) * 180, R(random) * 180, R(random) * 180),
                new Vector3(0.2f + MathF.Abs(R(random)), 0.2f + MathF.Abs(R(random)), 0.2f + MathF.Abs(R(random))));
            var a = new Vector3(R(random), R(random), R(random)) * 3;
            var b = a + new Vector3(R(random), R(random), R(random)) * 2;
            float radius = MathF.Abs(R(random)) * 0.5f;

            float d = Geometry.CoreDistance(a, b, radius, box, out var normal, out _);

            Assert.Equal(Sampled(a, b, radius, box), d, 2);
            Assert.Equal(1f, normal.Length(), 3);
        }
    }

    [Fact]
    public void Box_to_box_separation_finds_the_gap_along_a_face_and_the_depth_of_an_overlap()
    {
        var a = WorldShape.Box(new Vector3(0, 2.5f, 0), Quaternion.Identity, new Vector3(1, 1, 1));
        var ground = WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(5, 1, 5));

        // 2.5 less both half heights of 1 leaves 0.5. The normal points from the second box
        // towards the first.
        Assert.Equal(0.5f, Geometry.BoxBox(a, ground, out var n), 4);
        Assert.Equal(Vector3.UnitY, n);

        // Turning about y leaves the vertical extent alone, so the depth is still 1.75 - 1 - 1 =
        // -0.25.
        var sunk = WorldShape.Box(new Vector3(0, 1.75f, 0), MathX.Euler(0, 30, 0), new Vector3(1, 1, 1));
        Assert.Equal(-0.25f, Geometry.BoxBox(sunk, ground, out n), 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f);
    }
}
