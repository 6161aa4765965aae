using System.Numerics;
using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>A soft round shadow: a disc of radius 1 on the ground, darkest in the middle and fading to nothing at the rim.</summary>
public static class ShadowMeshes
{
    static Mesh? disc;

    public static Mesh Disc => disc ??= Build();

    static Mesh Build()
    {
        const int segments = 16;
        var vertices = new List<Vector3> { new(0, 0, 0) };
        var colors = new List<Color> { Color.White.WithAlpha(0.38f) };
        float[] rings = { 0.55f, 1f };
        float[] alpha = { 0.26f, 0f };
        for (int r = 0; r < rings.Length; r++)
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Sin(a) * rings[r], 0, MathF.Cos(a) * rings[r]));
            colors.Add(Color.White.WithAlpha(alpha[r]));
        }
        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % segments;
            // Seen from above, clockwise: centre, next, this.
            indices.AddRange(new[] { 0, a, b });
            int oa = a + segments, ob = b + segments;
            indices.AddRange(new[] { a, oa, ob, a, ob, b });
        }
        var mesh = new Mesh("Blob shadow")
        {
            Vertices = vertices.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
