/*
 * Builds small meshes with the mesh builder and checks the geometry that drawing relies on:
 * outward normals, bounds, face colours, valid indices and the solids kept for axis-aligned boxes.
 * Shapes are named by strings, so a failing theory case says which shape broke, and each name is
 * turned into a fresh mesh.
 */
using System.Numerics;
using Orrery.Rendering;

namespace Orrery.Tests.Rendering;

public sealed class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "blob", "smooth blob", "turned box" };

    /// <summary>
    /// The turned box is the default arm, so a name added to the shapes without an arm of its own
    /// would quietly test the turned box again.
    /// </summary>
    static Mesh Build(string shape) => shape switch
    {
        "box" => new MeshBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 1, 3), Color.White).Build(shape),
        "cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 1f, 0.7f, 2f, 7, Color.White).Build(shape),
        "cone" => new MeshBuilder().Cylinder(Vector3.Zero, 1f, 0f, 2f, 5, Color.White).Build(shape),
        "blob" => new MeshBuilder().Blob(Vector3.Zero, new Vector3(1, 0.8f, 1.2f), Color.White, 0.15f).Build(shape),
        "smooth blob" => new MeshBuilder().Blob(Vector3.Zero, new Vector3(1), Color.White, 0f, 1, smooth: true).Build(shape),
        _ => new MeshBuilder().Push(new Vector3(5, 0, 0), Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f), new Vector3(1, 2, 1)).Box(Vector3.Zero, Vector3.One, Color.White).Pop().Build(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_closed_shape_faces_out_with_its_normal(string shape)
    {
        // The backend culls back faces, so a face wound the wrong way is a hole in the picture.
        var mesh = Build(shape);
        // These shapes bulge around the middle of their bounds, so an outward normal has a
        // positive dot product with the line from that middle to the face's centroid. A shape with
        // a deep hollow could fail this check with correct normals.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var n = mesh.Normals[mesh.Indices[i]];
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"{shape}: face {i / 3} points inwards");
            Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Fact]
    public void A_box_has_its_size_and_its_top_colour()
    {
        // Size (2, 4, 6) around the origin reaches half of it each way, and six faces of two
        // triangles make 12. Only the top face has a normal with Y above 0.5, so only its vertices
        // take the second colour.
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 4, 6), Color.Red, Color.Green).Build("box");
        Assert.Equal(new Vector3(-1, -2, -3), mesh.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 3), mesh.BoundsMax);
        Assert.Equal(12, mesh.TriangleCount);
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.Equal(mesh.Normals[i].Y > 0.5f ? Color.Green : Color.Red, mesh.Colors[i]);
    }

    [Fact]
    public void A_mesh_with_an_index_outside_its_vertices_is_refused()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one past the end. Filling the
        // arrays doesn't throw; the check comes with MarkChanged.
        var mesh = new Mesh("bad") { Vertices = new Vector3[3], Indices = new[] { 0, 1, 3 } };
        Assert.Throws<InvalidOperationException>(mesh.MarkChanged);
    }

    [Fact]
    public void A_box_square_to_the_axes_is_kept_as_a_solid_where_it_ends_up_and_a_turned_one_is_not()
    {
        var b = new MeshBuilder();
        // The push scales before it moves: the box spans -0.5 to 0.5 in X, doubled to -1 to 1,
        // then shifted by 10 to 9 to 11. Y stays 0 to 2 and Z stays -0.5 to 0.5.
        b.Push(new Vector3(10, 0, 0), Quaternion.Identity, new Vector3(2, 1, 1));
        b.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 1), Color.White);
        b.Pop();
        // A turned box's corners are not its min and max: taken as a solid it would hide faces that show.
        b.Push(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), Vector3.One);
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        b.Pop();
        var solid = Assert.Single(b.Build("boxes").Solids);
        Assert.Equal(new Vector3(9, 0, -0.5f), solid.Min);
        Assert.Equal(new Vector3(11, 2, 0.5f), solid.Max);
    }
}
