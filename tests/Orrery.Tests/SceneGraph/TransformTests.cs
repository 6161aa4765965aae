/*
 * Checks how transforms combine local and world poses through their parents, how reparenting
 * treats them, and how children are ordered and found by path. The tests build short chains of
 * objects, change a parent, and compare the child's world values through Approx, which allows for
 * rounding. No frame is stepped, so each result has to be right as soon as the change is made.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.SceneGraph;

public class TransformTests : HostTest
{
    [Fact]
    public void World_pose_follows_parents_position_rotation_and_scale()
    {
        var parent = new GameObject("parent").transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        Approx.Equal(new Vector3(12, 0, 0), child.Position); // +z of the parent is world +x, doubled
        Approx.Equal(Vector3.UnitX, child.Forward);
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 5, 0); // the cached child pose must notice
        // The child's offset is still 2 along x after turning and scaling, so it now stands at (0
        // + 2, 5, 0).
        Approx.Equal(new Vector3(2, 5, 0), child.Position);
        // A transform's own position is the zero point of its local space. The same offset is
        // added on both sides, so this compares that point with zero.
        Approx.Equal(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var a = new GameObject("a").transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new GameObject("b").transform;
        b.Position = new Vector3(5, 0, 0);
        b.Rotation = MathX.Euler(0, 45, 0);

        a.SetParent(b, worldPositionStays: true);
        Approx.Equal(new Vector3(1, 2, 3), a.Position);
        // The parent is turned by 45 degrees, so the local rotation must have been changed to
        // cancel that out.
        Approx.Equal(Quaternion.Identity, a.Rotation);

        var c = new GameObject("c").transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        c.SetParent(b, worldPositionStays: false);
        Approx.Equal(new Vector3(0, 0, 1), c.LocalPosition);
        // The local offset is turned with the parent, so c ends near (5.71, 0, 0.71).
        Approx.Equal(b.TransformPoint(new Vector3(0, 0, 1)), c.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // a is already the parent of b, so accepting this would close a loop in which neither has
        // a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        var root = new GameObject("root").transform;
        var x = new GameObject("x").transform;
        var y = new GameObject("y").transform;
        var z = new GameObject("z").transform;
        x.SetParent(root); y.SetParent(root); z.SetParent(y);
        // Renamed after it was attached, so the path search has to use the present name.
        z.gameObject.Name = "deep";
        Assert.Same(z, root.Find("y/deep"));
        // deep lies under y, and a path is followed step by step, not searched for anywhere below
        // the root.
        Assert.Null(root.Find("x/deep"));
        y.SetAsFirstSibling();
        Assert.Equal(new[] { "y", "x" }, root.Children.Select(c => c.Name));
    }
}
