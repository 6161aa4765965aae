using System.Numerics;

namespace Orrery.Rendering;

/// <summary>
/// Triangles as plain arrays: positions, normals, vertex colours, texture coordinates and indices
/// (three per triangle, clockwise seen from the front). The backend uploads a mesh once and again
/// whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    public int[] Indices { get; set; } = Array.Empty<int>();

    public int Version { get; private set; }

    /// <summary>
    /// Closed boxes of this mesh, axis-aligned in its own space, as min and max corners: whatever lies inside one
    /// cannot be seen while the mesh is drawn opaque, so a merged batch may leave it out. Empty when unknown;
    /// whoever changes the vertices keeps these true.
    /// </summary>
    public (Vector3 Min, Vector3 Max)[] Solids { get; set; } = Array.Empty<(Vector3, Vector3)>();

    /// <summary>A version with fewer triangles, drawn instead when the mesh is far from the camera; null for none.</summary>
    public Mesh? Lod { get; set; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Call after changing the arrays, so bounds are recomputed and the backend uploads again.</summary>
    public void MarkChanged()
    {
        if (Indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{Name}' has {Indices.Length} indices, not a multiple of three.");
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {Normals.Length} normals for {Vertices.Length} vertices.");
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {Colors.Length} colours for {Vertices.Length} vertices.");
        if (Uv.Length != 0 && Uv.Length != Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' has {Uv.Length} texture coordinates for {Vertices.Length} vertices.");
        for (int i = 0; i < Indices.Length; i++)
        {
            if ((uint)Indices[i] >= (uint)Vertices.Length) throw new InvalidOperationException($"Mesh '{Name}' index {Indices[i]} is outside its {Vertices.Length} vertices.");
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = Vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = Vertices.Length == 0 ? Vector3.Zero : max;
        Version++;
    }
}
