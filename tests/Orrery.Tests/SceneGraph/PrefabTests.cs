/*
 * Checks how a prefab's builder function is turned into live objects, how they are placed, and
 * which objects outlive a scene load. Instantiate runs the builder on an inactive root, raises the
 * host's Instantiated event, and then wakes the tree. Crate is the prefab shared by the instancing
 * tests; its root position of (0, 1, 0) and its value of 7 are what their expected numbers come
 * from.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.SceneGraph;

public class PrefabTests : HostTest
{
    class Configured : Behaviour
    {
        public int Value;
        /// <summary>
        /// Stays -1 until Awake has run. A later 7 means Awake came after the builder set Value,
        /// while 0 would mean it ran as soon as the component was added.
        /// </summary>
        public int SeenInAwake = -1;
        protected override void Awake() => SeenInAwake = Value;
    }

    static readonly Prefab Crate = new("Crate", root =>
    {
        root.transform.LocalPosition = new Vector3(0, 1, 0);
        var c = root.AddComponent<Configured>();
        c.Value = 7; // set after AddComponent, as builders do
        var lid = new GameObject("Lid");
        lid.transform.SetParent(root.transform, false);
        lid.transform.LocalPosition = new Vector3(0, 0.5f, 0);
    });

    [Fact]
    public void Nothing_wakes_until_the_builder_is_done()
    {
        var crate = OrreryObject.Instantiate(Crate);
        Assert.Equal(7, crate.GetComponent<Configured>()!.SeenInAwake);
        Assert.True(crate.ActiveInHierarchy);
        Assert.Equal("Crate", crate.Name);
        Assert.NotNull(crate.transform.Find("Lid"));
    }

    [Fact]
    public void Each_instance_is_a_fresh_tree()
    {
        var a = OrreryObject.Instantiate(Crate);
        var b = OrreryObject.Instantiate(Crate);
        Assert.NotSame(a, b);
        Assert.NotSame(a.transform.Find("Lid"), b.transform.Find("Lid"));
    }

    [Fact]
    public void Placement_under_a_parent_keeps_the_local_pose_or_the_world_pose()
    {
        var shelf = new GameObject("Shelf").transform;
        shelf.Position = new Vector3(10, 0, 0);

        // The builder's position is taken as local to the shelf: (10, 0, 0) plus (0, 1, 0) gives
        // (10, 1, 0).
        var local = OrreryObject.Instantiate(Crate, shelf, worldPositionStays: false);
        Approx.Equal(new Vector3(10, 1, 0), local.transform.Position);

        // The builder's position is now kept as the world position, so the shelf's 10 units are
        // not added.
        var world = OrreryObject.Instantiate(Crate, shelf, worldPositionStays: true);
        Approx.Equal(new Vector3(0, 1, 0), world.transform.Position);

        // A given position and rotation are in world space and replace the builder's own, so the 1
        // in y is gone. A turn of 90 degrees about y carries forward from +z to +x.
        var placed = OrreryObject.Instantiate(Crate, new Vector3(3, 0, 3), MathX.Euler(0, 90, 0), shelf);
        Approx.Equal(new Vector3(3, 0, 3), placed.transform.Position);
        Approx.Equal(Vector3.UnitX, placed.transform.Forward);
        Assert.Same(shelf, placed.transform.Parent);
    }

    [Fact]
    public void The_instantiated_event_sees_the_tree_complete_and_asleep()
    {
        bool? awakeSeen = null;
        // Becomes true if Awake had run or the tree was already active. It starts as null, which
        // Assert.False also rejects, so the test fails if the event does not come.
        Host.Instantiated += go => awakeSeen = go.GetComponent<Configured>()!.SeenInAwake != -1 || go.ActiveInHierarchy;
        OrreryObject.Instantiate(Crate);
        Assert.False(awakeSeen);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load()
    {
        Host.Scenes.Registry.Add("next", _ => { });
        var keeper = new GameObject("Keeper");
        OrreryObject.DontDestroyOnLoad(keeper);
        var local = new GameObject("Local");

        Host.Scenes.LoadScene("next");
        // The load is finished by the frames that follow, not by the call itself, so the objects
        // are checked after some have run.
        Host.RunFrames(3);

        Assert.True(keeper != null);
        Assert.True(local == null);
        Assert.Same(Host.Scenes.Persistent, keeper.Scene);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }
}
