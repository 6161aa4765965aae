/*
 * Checks how the render batcher groups still renderers into shared batches, takes changed ones
 * out, and draws each running one once. Tests make objects through Renderer, which records them in
 * made, then advance with Frame, Frames or Settle. Frame steps the host, asks the batcher for its
 * decision, and compares Singles and Batches with made, so the drawn-once rule is checked on each
 * frame a test runs that way. Tests then look at BatchOf, Version and the batch key to see which
 * batch a renderer joined or left.
 */
using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class RenderBatcherTests : HostTest
{
    /// <summary>
    /// One mesh serves all renderers from Renderer, so unless a test swaps it, material, colour and
    /// position decide who shares a batch. It is a unit cube about its own origin, which the bounds
    /// test relies on.
    /// </summary>
    static readonly Mesh Box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("box");
    readonly Material stone = new("Stone") { Color = Color.Grey };
    readonly Material grass = new("Grass") { Color = Color.Green };
    /// <summary>
    /// Holds each renderer from Renderer, including those later stopped or destroyed, because Frame
    /// must also prove that those are no longer drawn. Its count also numbers the object names used
    /// in failure messages.
    /// </summary>
    readonly List<MeshRenderer> made = new();

    RenderModule Module => Host.GetModule<RenderModule>();

    RenderBatcher Batcher => Module.Batcher;

    /// <summary>
    /// Builds the object without stepping the host, so a test can still move or change it before
    /// its first frame.
    /// </summary>
    MeshRenderer Renderer(Material material, float x)
    {
        var go = new GameObject($"Thing {made.Count}");
        go.transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<MeshFilter>().Mesh = Box;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        made.Add(r);
        return r;
    }

    /// <summary>How many times this frame's drawing draws <paramref name="r"/>: by a batch, or on its own.</summary>
    int Draws(MeshRenderer r)
    {
        // Both places are counted into one sum, so a renderer left in Singles after joining a
        // batch gives 2 and fails in Frame, just as one lost from both gives 0.
        int n = 0;
        foreach (var s in Batcher.Singles)
            if (ReferenceEquals(s, r)) n++;
        foreach (var b in Batcher.Batches)
        foreach (var m in b.Members)
            if (ReferenceEquals(m, r)) n++;
        return n;
    }

    /// <summary>One frame, then the batcher's decision, which must draw every running renderer once and nothing else.</summary>
    void Frame()
    {
        // The step comes first so that moves, activation changes and end-of-frame destruction are
        // in place before Update decides what to draw.
        Host.Step();
        Batcher.Update();
        foreach (var r in made)
        {
            // IsDestroyed is tested first, so the active state is not asked of a destroyed
            // renderer. Having a mesh plays no part here, so a running renderer without triangles
            // would fail this check.
            bool running = !r.IsDestroyed && r.IsActiveAndEnabled;
            Assert.True(Draws(r) == (running ? 1 : 0), $"{r.gameObject.Name} ({(running ? "running" : "stopped")}) is drawn {Draws(r)} times");
            if (running && RenderBatcher.BatchOf(r) is { } batch) Assert.Equal(batch.Key.Material, r.Material);
        }
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// One frame more than SettleFrames, because the frame that first sees a new or changed
    /// renderer does not yet complete its wait.
    /// </summary>
    void Settle() => Frames(RenderBatcher.SettleFrames + 1);

    [Fact]
    public void Still_renderers_settle_into_one_batch_per_look_and_a_moving_one_is_drawn_alone()
    {
        var a = Renderer(stone, 0);
        var b = Renderer(stone, 2);
        var c = Renderer(grass, 4);
        var moving = Renderer(stone, 6);
        // The move comes before each frame, so the moving renderer's wait starts over each time.
        // Even five frames beyond the settle time it must still be alone, while the two stone ones
        // and the grass one are batched, giving a count of 3.
        for (int i = 0; i < RenderBatcher.SettleFrames + 5; i++)
        {
            moving.transform.Position += new Vector3(0, 0, 0.1f);
            Frame();
        }
        Assert.Same(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(b));
        Assert.NotNull(RenderBatcher.BatchOf(a));
        Assert.NotSame(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(c));
        Assert.Null(RenderBatcher.BatchOf(moving));
        Assert.Equal(new[] { moving }, Batcher.Singles);
        Assert.Equal(3, Batcher.BatchedCount);
    }

    [Fact]
    public void What_comes_with_a_loaded_scene_is_batched_when_first_drawn_unless_it_moved_and_what_comes_later_waits_to_settle()
    {
        var still = Renderer(stone, 0);
        var walking = Renderer(stone, 2);
        // Lets the renderers waiting now skip the settle time. The move below cancels that for
        // walking, while started, made after this call but before the first drawing, still gets
        // the same treatment.
        Batcher.SettleLoose();
        // Started by the scene's own first frame, before anything was drawn: it came with the scene.
        var started = Renderer(stone, 4);
        walking.transform.Position += new Vector3(0, 0, 0.1f);
        Frame();
        Assert.NotNull(RenderBatcher.BatchOf(still));
        Assert.Same(RenderBatcher.BatchOf(still), RenderBatcher.BatchOf(started));
        Assert.Null(RenderBatcher.BatchOf(walking));

        var later = Renderer(stone, 6);
        // Together with the frame above, walking has now had SettleFrames frames since its move
        // and later one fewer, and neither may be batched yet. Two more frames bring both over the
        // limit, and they join the existing batch instead of opening a new one.
        Frames(RenderBatcher.SettleFrames - 1);
        Assert.Null(RenderBatcher.BatchOf(later));
        Assert.Null(RenderBatcher.BatchOf(walking));
        Frames(2);
        Assert.Same(RenderBatcher.BatchOf(still), RenderBatcher.BatchOf(later));
        Assert.Same(RenderBatcher.BatchOf(still), RenderBatcher.BatchOf(walking));
    }

    [Fact]
    public void A_faded_renderer_leaves_its_batch_stays_out_while_faded_however_still_and_joins_again_once_solid()
    {
        var a = Renderer(stone, 0);
        var b = Renderer(stone, 2);
        Settle();
        Assert.NotNull(RenderBatcher.BatchOf(a));

        a.Alpha = 0.3f;
        Frame();
        Assert.Null(RenderBatcher.BatchOf(a));
        // Twice the settle time shows that the alpha keeps the renderer out, not a wait that has
        // yet to run out. Its neighbour b keeps its batch although it is now the only member.
        Frames(RenderBatcher.SettleFrames * 2);
        Assert.Null(RenderBatcher.BatchOf(a));
        Assert.Equal(new[] { a }, Batcher.Singles);
        Assert.NotNull(RenderBatcher.BatchOf(b));

        a.Alpha = 1f;
        Settle();
        Assert.Same(RenderBatcher.BatchOf(b), RenderBatcher.BatchOf(a));
    }

    [Fact]
    public void A_renderer_draws_its_alpha_times_its_colour()
    {
        var r = Renderer(new Material("Glass") { Color = new Color(1, 1, 1, 0.5f) }, 0);
        // The material's alpha of 0.5 times the renderer's 0.4 gives 0.2.
        r.Alpha = 0.4f;
        r.Resolve(out var color, out _, out _, out _);
        Assert.Equal(0.2f, color.A, 4);
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Red);
        // The block's colour replaces the material's before the alpha is applied: opaque red has
        // alpha 1, so the result is 1 times 0.4, not 0.5 times 0.4.
        r.SetPropertyBlock(block);
        r.Resolve(out color, out _, out _, out _);
        Assert.Equal(0.4f, color.A, 4);
        // Values above 1 are clamped when set, so 7 reads back as 1.
        r.Alpha = 7f;
        Assert.Equal(1f, r.Alpha);
    }

    /// <summary>
    /// Each name must match a case in the switch of the theory below. The switch has no default, so
    /// a name without a case would change nothing and the test would fail on the unchanged batch.
    /// </summary>
    public static TheoryData<string> Changes => new() { "material", "material colour", "property block", "mesh", "mesh edited", "moved", "parent moved", "deactivated", "disabled", "destroyed" };

    /// <summary>A change to one settled member: it is drawn exactly once throughout (or not at all once stopped), and settles again.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_batched_renderer_takes_it_out_and_it_is_drawn_once_throughout(string change)
    {
        var parent = new GameObject("Parent");
        var a = Renderer(stone, 0);
        var b = Renderer(stone, 2);
        // World position is kept, so b stays at x = 2 beside a. The parent is there so that one
        // case can move b without touching b's own transform.
        b.transform.SetParent(parent.transform, true);
        var other = Renderer(grass, 4);
        Settle();
        var batch = RenderBatcher.BatchOf(b)!;
        Assert.Same(batch, RenderBatcher.BatchOf(a));
        // The number is copied because the batch object may live on after losing a member;
        // comparing the object with itself would show nothing.
        int version = batch.Version;

        switch (change)
        {
            case "material": b.Material = grass; break;
            // The material is shared, so this reaches a as well as b, and neither renderer is
            // touched directly.
            case "material colour": stone.Color = Color.Red; break;
            case "property block":
                var block = new MaterialPropertyBlock();
                block.SetColor(Material.ColorProperty, Color.Blue);
                b.SetPropertyBlock(block);
                break;
            case "mesh": b.GetComponent<MeshFilter>()!.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2), Color.White).Build("big"); break;
            case "mesh edited":
                // The new mesh first has to settle, or the edit would hit a renderer that is
                // already loose. Settling puts b in another batch, so batch and version are read
                // again before the edit.
                var own = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("own");
                b.GetComponent<MeshFilter>()!.Mesh = own;
                Settle();
                batch = RenderBatcher.BatchOf(b)!;
                version = batch.Version;
                // The clone holds equal vertices, so b must leave its batch because the mesh was
                // changed, not because its values differ.
                own.Vertices = (Vector3[])own.Vertices.Clone();
                own.MarkChanged();
                break;
            case "moved": b.transform.Position += Vector3.UnitZ; break;
            case "parent moved": parent.transform.Position += Vector3.UnitZ; break;
            case "deactivated": b.gameObject.SetActive(false); break;
            case "disabled": b.Enabled = false; break;
            case "destroyed": OrreryObject.Destroy(b.gameObject); break;
        }
        Frame();
        Assert.NotEqual(version, batch.Version);
        Assert.DoesNotContain(b, batch.Members);
        // The grass renderer must stay batched through a change that concerns b, including the
        // case where b itself turns to grass.
        Assert.Same(other.Material, RenderBatcher.BatchOf(other)?.Key.Material);
        Settle();
        // Stopped renderers end here: they must not come back into a batch however long they wait.
        if (b.IsDestroyed || !b.IsActiveAndEnabled)
        {
            Assert.Null(RenderBatcher.BatchOf(b));
            return;
        }
        var rejoined = RenderBatcher.BatchOf(b);
        Assert.NotNull(rejoined);
        // Resolve gives the colour actually drawn, with a property block taken into account, so
        // the batch b rejoined must be keyed by that and not by the material's colour alone.
        b.Resolve(out var colour, out _, out _, out _);
        Assert.Equal(colour, rejoined!.Key.Color);
    }

    [Fact]
    public void A_renderer_switched_off_and_on_again_is_drawn_alone_then_settles_back()
    {
        var a = Renderer(stone, 0);
        var b = Renderer(stone, 2);
        Settle();
        b.gameObject.SetActive(false);
        Frame();
        b.gameObject.SetActive(true);
        Frame();
        // Coming back does not restore the old membership: b waits as a new renderer would, and is
        // drawn alone meanwhile.
        Assert.Contains(b, Batcher.Singles);
        Settle();
        Assert.Same(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(b));
    }

    [Fact]
    public void A_renderer_without_triangles_is_not_drawn_and_leaves_its_batch()
    {
        var a = Renderer(stone, 0);
        Settle();
        a.GetComponent<MeshFilter>()!.Mesh = null;
        // Stepped by hand because Frame expects a draw from each active renderer, and this one is
        // active with nothing to draw.
        Host.Step();
        Batcher.Update();
        Assert.Equal(0, Draws(a));
        Assert.Null(RenderBatcher.BatchOf(a));
    }

    [Fact]
    public void Once_settled_no_renderer_is_looked_at_until_it_changes()
    {
        // Lays out a grid of 25 columns and 20 rows, 2 units apart: i = 57 gives x = 7 * 2 = 14
        // and, by integer division, z = 2 * 2 = 4. Odd and even numbers alternate the two
        // materials.
        for (int i = 0; i < 500; i++) Renderer(i % 2 == 0 ? stone : grass, i % 25 * 2f).transform.Position += new Vector3(0, 0, i / 25 * 2f);
        Settle();
        Assert.Equal(0, Batcher.LooseCount);
        Assert.Equal(500, Batcher.BatchedCount);
        made[7].transform.Position += Vector3.UnitY;
        // Read before any frame runs: the move itself puts the renderer on the loose list, so the
        // other 499 need no checking.
        Assert.Equal(1, Batcher.LooseCount);
        Frame();
        Assert.Equal(new[] { made[7] }, Batcher.Singles);
    }

    [Fact]
    public void One_look_is_batched_apart_per_cell_of_the_map()
    {
        // With cells 8 wide, x = 1 and 7 fall in cell 0 and x = 9 in cell 1. x = -1 must fall in a
        // cell below 0, so the division rounds down; rounding toward zero would wrongly join it to
        // cell 0.
        Module.BatchCellSize = 8f;
        var a = Renderer(stone, 1);
        var b = Renderer(stone, 7);
        var c = Renderer(stone, 9);
        var d = Renderer(stone, -1);
        Settle();
        Assert.Same(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(b));
        Assert.NotSame(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(c));
        Assert.NotSame(RenderBatcher.BatchOf(a), RenderBatcher.BatchOf(d));
        Assert.Equal((1, 0), (RenderBatcher.BatchOf(c)!.Key.CellX, RenderBatcher.BatchOf(c)!.Key.CellZ));
        // The members sit at x = 1 and x = 7 and reach half a unit each way, so the batch spans
        // 0.5 to 7.5.
        RenderBatcher.BatchOf(a)!.GetBounds(out var min, out var max);
        Assert.Equal(new Vector3(0.5f, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(7.5f, 0.5f, 0.5f), max);
    }
}
