/*
 * Checks how components and objects are looked up: down through children, up through parents, and
 * by name or tag. Mark and Child build small trees whose markers carry an Id, so a test can tell
 * which one a search found and in what order. The tests then deactivate or destroy parts of the
 * tree and search again, since inactive objects are passed over unless asked for, and destroyed
 * ones stay findable until the frame ends.
 */
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.SceneGraph;

public class LookupTests : HostTest
{
    class Marker : Behaviour { public string Id = ""; }

    static Marker Mark(GameObject go, string id)
    {
        var m = go.AddComponent<Marker>();
        m.Id = id;
        return m;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Children_are_searched_depth_first_in_hierarchy_order_with_and_without_inactive()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        // Marked in another order than the expected result, so the list must follow the hierarchy
        // and not the order in which the components were added.
        Mark(a1, "a1");
        Mark(b, "b");
        Mark(root, "root");

        Assert.Equal("root", root.GetComponentInChildren<Marker>()!.Id);
        // Depth first means that a1, two levels down, comes before b, one level down, because its
        // parent a is the earlier sibling.
        Assert.Equal(new[] { "root", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal("a1", a.GetComponentInChildren<Marker>()!.Id);

        a.SetActive(false);
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "root", "a1", "b" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        // a1's own switch is still on, but its parent is off, so it counts as inactive, even as
        // the object the search starts from.
        Assert.Null(a1.GetComponentInChildren<Marker>());
        Assert.Equal("a1", a1.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void Parents_are_searched_from_self_upwards()
    {
        var root = new GameObject("root");
        var mid = Child(root, "mid");
        var leaf = Child(mid, "leaf");
        Mark(root, "root");
        // leaf has no marker of its own, nor has mid yet, so the search climbs two levels; once
        // mid is marked, the nearest one wins.
        Assert.Equal("root", leaf.GetComponentInParent<Marker>()!.Id);
        Mark(mid, "mid");
        Assert.Equal("mid", leaf.GetComponentInParent<Marker>()!.Id);
        mid.SetActive(false); // inactive objects are passed over, active ones above still count
        Assert.Equal("root", leaf.GetComponentInParent<Marker>()!.Id);
        Assert.Equal("mid", leaf.GetComponentInParent<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void Find_by_name_and_tag_skips_inactive_and_destroyed_objects()
    {
        var player = new GameObject("Player") { Tag = "Player" };
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        Assert.Same(player, GameObject.FindWithTag("Player"));
        Assert.Same(player, GameObject.Find("Player"));
        Assert.Null(GameObject.Find("Hidden"));
        OrreryObject.Destroy(player);
        // Destruction takes effect as the frame ends, so the lookup is made after a step.
        Host.Step();
        Assert.Null(GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void A_destroyed_component_is_no_longer_found()
    {
        var go = new GameObject("g");
        var m = Mark(go, "m");
        OrreryObject.Destroy(m);
        Assert.Same(m, go.GetComponent<Marker>()); // until the frame ends
        Host.Step();
        Assert.Null(go.GetComponent<Marker>());
        // Destroying a component leaves the object that carried it alive.
        Assert.True(go != null);
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        // The highest accepted layer is set first, so the refusal of 32 marks the exact upper
        // edge.
        var go = new GameObject("g") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
    }
}
