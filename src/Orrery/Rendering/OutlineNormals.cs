using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orrery.Rendering;

/// <summary>
/// The normals an outline grows a mesh along: at each corner, the average of the normals of every vertex
/// at that place. A low-poly mesh has a vertex per face at each corner, and pushing those apart along
/// their own face normals would split the outline open at every edge.
/// </summary>
public static class OutlineNormals
{
    sealed class Entry
    {
        public int Version = -1;
        public Vector3[] Normals = Array.Empty<Vector3>();
    }

    static readonly ConditionalWeakTable<Mesh, Entry> cache = new();

    /// <summary>The outline normals of <paramref name="mesh"/>, made again only when it has changed.</summary>
    public static Vector3[] Of(Mesh mesh)
    {
        var e = cache.GetOrCreateValue(mesh);
        if (e.Version != mesh.Version)
        {
            e.Normals = Smooth(mesh.Vertices, mesh.Normals);
            e.Version = mesh.Version;
        }
        return e.Normals;
    }

    /// <summary>
    /// One normal a vertex: the normalised sum of the different normals met at the same position (to a
    /// hundred-thousandth), or straight up where they cancel out or the mesh has none. Each face normal counts
    /// once however many of the face's triangles meet there, so a corner grows along its true diagonal.
    /// </summary>
    // Once a mesh, all of them in a level's first frame: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3[] Smooth(Vector3[] vertices, Vector3[] normals)
    {
        var result = new Vector3[vertices.Length];
        if (normals.Length != vertices.Length)
        {
            Array.Fill(result, Vector3.UnitY);
            return result;
        }
        var sums = new Dictionary<(int, int, int), Vector3>();
        var seen = new HashSet<((int, int, int), (int, int, int))>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var k = Key(vertices[i]);
            if (!seen.Add((k, Key(normals[i] * 100f)))) continue;
            sums[k] = sums.GetValueOrDefault(k) + normals[i];
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            var sum = sums[Key(vertices[i])];
            float length = sum.Length();
            result[i] = length > 1e-4f ? sum / length : Vector3.UnitY;
        }
        return result;
    }

    static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e5f), (int)MathF.Round(v.Y * 1e5f), (int)MathF.Round(v.Z * 1e5f));
}
