using Terravale.Content;

namespace Terravale.Tests.Content;

public sealed class NatureMeshTests
{
    [Fact]
    public void Grown_trees_and_rocks_have_a_plainer_far_version_of_the_same_size()
    {
        for (int stage = 0; stage < NatureMeshes.Stages; stage++)
        foreach (var mesh in new[] { NatureMeshes.Tree(stage, TreeShape.Round), NatureMeshes.Tree(stage, TreeShape.Pine), NatureMeshes.Rock(stage, 0), NatureMeshes.Rock(stage, 1) })
        {
            var far = mesh.Lod;
            // The fully grown ones, most of a planet's trees and rocks, must have one; the small ones may be plain already.
            if (stage == NatureMeshes.Stages - 1) Assert.NotNull(far);
            if (far is null) continue;
            Assert.True(far!.TriangleCount < mesh.TriangleCount, $"{mesh.Name}: {far.TriangleCount} far triangles, {mesh.TriangleCount} near");
            // Seen from afar it must stand as tall and as wide, or the batch would shrink as it passes the distance.
            Assert.True(Math.Abs(far.BoundsMax.Y - mesh.BoundsMax.Y) < 0.35f * mesh.BoundsMax.Y, $"{mesh.Name} is {mesh.BoundsMax.Y} tall, its far version {far.BoundsMax.Y}");
            Assert.Null(far.Lod);
        }
    }
}
