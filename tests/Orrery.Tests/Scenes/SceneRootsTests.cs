/*
 * Checks that the active scene's root list keeps its order while objects are created, reparented,
 * reordered and destroyed, and that name searches follow that order. The tests change objects
 * through the running host, then read the list back through Roots and RootNames. One test follows
 * a fixed script, one covers searching, and one plays seeded random changes against a plain list
 * that serves as the model.
 */
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Scenes;

public class SceneRootsTests : HostTest
{
    /// <summary>
    /// Fetched again on each use, so a check made after a change does not rest on a list obtained
    /// before it.
    /// </summary>
    IReadOnlyList<GameObject> Roots => Host.Scenes.ActiveScene.RootObjects;

    string[] RootNames()
    {
        var names = new string[Roots.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Roots[i].Name;
        return names;
    }

    [Fact]
    public void Roots_keep_their_order_through_removal_from_the_middle_reparenting_and_destruction()
    {
        var objects = new GameObject[6];
        for (int i = 0; i < objects.Length; i++) objects[i] = new GameObject("r" + i);

        objects[2].transform.SetParent(objects[0].transform);   // out of the middle
        OrreryObject.Destroy(objects[4]);
        // Destroy takes effect only once the frame runs, so r4 leaves the list in this step; the
        // DestroyImmediate below needs none.
        Host.Step();
        Assert.Equal(new[] { "r0", "r1", "r3", "r5" }, RootNames());

        objects[2].transform.SetParent(null);                   // back at the root: last
        OrreryObject.DestroyImmediate(objects[1]);
        var made = new GameObject("r6");
        Assert.Equal(new[] { "r0", "r3", "r5", "r2", "r6" }, RootNames());
        Assert.Equal(3, objects[2].transform.GetSiblingIndex());

        // Gives r0, r6, r3, r5, r2; sending r0 to the end then yields the expected order.
        made.transform.SetSiblingIndex(1);
        objects[0].transform.SetAsLastSibling();
        Assert.Equal(new[] { "r6", "r3", "r5", "r2", "r0" }, RootNames());
        for (int i = 0; i < Roots.Count; i++) Assert.Equal(i, Roots[i].transform.GetSiblingIndex());
    }

    [Fact]
    public void Searches_go_through_the_roots_in_order_after_the_earlier_ones_are_gone()
    {
        var first = new GameObject("same");
        var middle = new GameObject("other");
        var second = new GameObject("same");
        var third = new GameObject("same");
        middle.transform.SetParent(third.transform);
        first.transform.SetParent(third.transform);

        Assert.Same(second, GameObject.Find("same"));
        OrreryObject.DestroyImmediate(second);
        // By now third has first, of the same name, as a child; the root must be found before its
        // child.
        Assert.Same(third, GameObject.Find("same"));
    }

    /// <summary>Seeded runs of adds, removals, reparenting and reordering against a plain list that does each one the obvious way.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Roots_match_a_plain_list_through_any_mix_of_changes(int seed)
    {
        var random = new Random(seed);
        var model = new List<GameObject>();
        var holder = new GameObject("holder");
        model.Add(holder);
        // Objects moved under holder: out of the root list but still alive, which is why holder
        // itself must not be parked or destroyed.
        var parked = new List<GameObject>();
        int made = 0;
        GameObject AnyButHolder()
        {
            while (true)
            {
                var go = model[random.Next(model.Count)];
                if (go != holder) return go;
            }
        }
        for (int step = 0; step < 400; step++)
        {
            int op = random.Next(6);
            // Adding while there are fewer than three roots leaves AnyButHolder something to pick;
            // with holder alone it would loop for ever.
            if (op <= 1 || model.Count < 3)
            {
                var go = new GameObject("o" + made++);
                model.Add(go);
            }
            else if (op == 2)
            {
                var go = AnyButHolder();
                go.transform.SetParent(holder.transform);
                model.Remove(go);
                parked.Add(go);
            }
            else if (op == 3 && parked.Count > 0)
            {
                var go = parked[random.Next(parked.Count)];
                parked.Remove(go);
                go.transform.SetParent(null);
                model.Add(go);
            }
            else if (op == 4)
            {
                var go = AnyButHolder();
                OrreryObject.DestroyImmediate(go);
                model.Remove(go);
            }
            else
            {
                // Also reached by op 3 when nothing is parked.
                var go = model[random.Next(model.Count)];
                // Ranges from -1 to Count, so both ends are overshot. With four roots an index of
                // 4 clamps to 3, the last place once the moved object is taken out.
                int index = random.Next(model.Count + 2) - 1;
                go.transform.SetSiblingIndex(index);
                model.Remove(go);
                model.Insert(Math.Clamp(index, 0, model.Count), go);
            }
            // Read only now and then, so removals pile up between reads as they do while a level is built.
            if (step % 7 != 0) continue;
            Assert.Equal(model, Roots);
            for (int i = 0; i < model.Count; i++) Assert.Equal(i, model[i].transform.GetSiblingIndex());
        }
        Assert.Equal(model, Roots);
    }
}
