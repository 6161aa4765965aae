/*
 * Covers outlines from geometry to batching: the normals a mesh is grown along, the width and
 * colour a renderer resolves from its material and property block, and the split of renderers into
 * batches by outline. The normals are worked out from a mesh alone, while the batching test needs
 * the host to step and the batcher to be updated by hand.
 */
using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class OutlineTests : HostTest
{
    static Mesh Box() => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("box");

    [Fact]
    public void A_box_grows_along_one_normal_per_corner_so_its_outline_has_no_gaps_at_the_edges()
    {
        var box = Box();
        var normals = OutlineNormals.Of(box);
        Assert.Equal(box.VertexCount, normals.Length);
        for (int i = 0; i < box.VertexCount; i++)
        {
            // The box is centred on the origin, so the signs of a vertex give its corner: (0.5,
            // -0.5, 0.5) becomes (1, -1, 1), normalised to about (0.577, -0.577, 0.577). Vertices
            // of different faces that meet at a corner must therefore get the same direction, or
            // the grown faces would part there.
            var v = box.Vertices[i];
            // Every vertex of a box is a corner: the grown corner lies on the diagonal through it.
            var diagonal = Vector3.Normalize(new Vector3(MathF.Sign(v.X), MathF.Sign(v.Y), MathF.Sign(v.Z)));
            Assert.True(Vector3.Distance(diagonal, normals[i]) < 1e-4f, $"vertex {i} at {v} grows along {normals[i]}, not {diagonal}");
        }
        // The mesh's own normals stay those of its faces.
        Assert.Contains(box.Normals, n => n == Vector3.UnitY);
    }

    [Fact]
    public void Outline_normals_follow_a_mesh_that_changes_and_fall_back_to_up_without_normals()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Indices = [0, 2, 1],
        };
        mesh.MarkChanged();
        Assert.All(OutlineNormals.Of(mesh), n => Assert.Equal(Vector3.UnitY, n));

        // The array is replaced and the change announced with MarkChanged before the outline
        // normals are asked for again; a result kept from the first call would still point up.
        mesh.Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        mesh.MarkChanged();
        Assert.All(OutlineNormals.Of(mesh), n => Assert.Equal(Vector3.UnitX, n));

        // The previous normals pointed along X, so an answer of up can't be left over from them.
        mesh.Normals = [];
        mesh.MarkChanged();
        Assert.All(OutlineNormals.Of(mesh), n => Assert.Equal(Vector3.UnitY, n));
    }

    /// <summary>
    /// Null means not set, while 0 is a value: in the last row the block's 0 beats the material's
    /// 0.05, which lets one renderer drop the outline of a shared material.
    /// </summary>
    public static TheoryData<float?, float?, float> Widths => new()
    {
        // material's width, the block's, what the renderer draws
        { null, null, 0f },
        { 0.05f, null, 0.05f },
        { null, 0.02f, 0.02f },
        { 0.05f, 0.02f, 0.02f },
        { 0.05f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void A_renderer_draws_the_outline_of_its_block_over_its_material(float? materialWidth, float? blockWidth, float drawn)
    {
        var material = new Material("Toon");
        if (materialWidth is float m)
        {
            material.OutlineWidth = m;
            material.OutlineColor = Color.Red;
        }
        var go = new GameObject("Thing");
        go.AddComponent<MeshFilter>().Mesh = Box();
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        if (blockWidth is float b)
        {
            var block = new MaterialPropertyBlock();
            block.SetFloat(Material.OutlineWidthProperty, b);
            block.SetColor(Material.OutlineColorProperty, Color.Blue);
            r.SetPropertyBlock(block);
        }
        r.ResolveOutline(out var color, out float width);
        Assert.Equal(drawn, width);
        // Colour follows whoever set it, independent of width: the block's blue wins even where
        // its width is 0, and black is what remains when neither sets one.
        Assert.Equal(blockWidth is not null ? Color.Blue : materialWidth is not null ? Color.Red : Color.Black, color);
    }

    [Fact]
    public void Renderers_batch_together_only_with_the_same_outline()
    {
        var material = new Material("Toon");
        var module = Host.GetModule<RenderModule>();
        // Each call builds its own mesh, so the two thin renderers must batch together without
        // sharing a mesh instance. Material and shape are alike throughout, leaving the outline
        // width to separate the batches.
        MeshRenderer Make(float x, float? outline)
        {
            var go = new GameObject($"Thing {x}");
            go.transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<MeshFilter>().Mesh = Box();
            var r = go.AddComponent<MeshRenderer>();
            r.Material = material;
            if (outline is float w)
            {
                var block = new MaterialPropertyBlock();
                block.SetFloat(Material.OutlineWidthProperty, w);
                r.SetPropertyBlock(block);
            }
            return r;
        }
        var plain = Make(0, null);
        var thin = Make(1, 0.02f);
        var thinToo = Make(2, 0.02f);
        var thick = Make(3, 0.05f);
        // Renderers have to settle before they are batched, so this runs SettleFrames + 2 rounds,
        // updating the batcher after each step. With fewer rounds BatchOf might have no batch to
        // give.
        for (int i = 0; i <= RenderBatcher.SettleFrames + 1; i++)
        {
            Host.Step();
            module.Batcher.Update();
        }
        var thinBatch = RenderBatcher.BatchOf(thin)!;
        Assert.Same(thinBatch, RenderBatcher.BatchOf(thinToo));
        Assert.Equal(0.02f, thinBatch.Key.OutlineWidth);
        Assert.Equal(0f, RenderBatcher.BatchOf(plain)!.Key.OutlineWidth);
        Assert.NotSame(thinBatch, RenderBatcher.BatchOf(plain));
        Assert.NotSame(thinBatch, RenderBatcher.BatchOf(thick));
    }
}
