using System.Numerics;
using Orrery.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Orrery.Raylib;

/// <summary>
/// The GPU side of the engine's batches: merges each batch's members into a few big meshes in world space,
/// again whenever the batch's membership changed.
/// </summary>
sealed class StaticBatcher : IDisposable
{
    sealed class Built
    {
        public int Version = -1;
        public readonly List<RlMesh> Chunks = new();
    }

    readonly List<Built> built = new();

    /// <summary>The merged meshes of <paramref name="batch"/>, rebuilt first if its members changed.</summary>
    public List<RlMesh> Chunks(RenderBatch batch)
    {
        if (batch.BackendData is not Built b)
        {
            batch.BackendData = b = new Built();
            built.Add(b);
        }
        if (b.Version != batch.Version) Build(batch, b);
        return b.Chunks;
    }

    static void Build(RenderBatch batch, Built b)
    {
        b.Version = batch.Version;
        foreach (var c in b.Chunks) Raylib_cs.Raylib.UnloadMesh(c);
        b.Chunks.Clear();
        if (batch.Members.Count == 0) return;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        void Flush()
        {
            if (indices.Count == 0) return;
            b.Chunks.Add(GpuResources.Upload(vertices.ToArray(), normals.ToArray(), colors.ToArray(), uv.ToArray(), indices.ToArray(), 0, indices.Count));
            vertices.Clear(); normals.Clear(); colors.Clear(); uv.Clear(); indices.Clear();
        }
        foreach (var r in batch.Members)
        {
            var mesh = r.Mesh!;
            if (vertices.Count + mesh.VertexCount > RenderBatcher.MaxBatchedVertices) Flush();
            var world = r.transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = vertices.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], world));
                normals.Add(mesh.Normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY);
                colors.Add(mesh.Colors.Length > i ? mesh.Colors[i] : Color.White);
                uv.Add(mesh.Uv.Length > i ? mesh.Uv[i] : default);
            }
            foreach (int ix in mesh.Indices) indices.Add(baseIndex + ix);
        }
        Flush();
    }

    public void Dispose()
    {
        foreach (var b in built)
        foreach (var c in b.Chunks)
            Raylib_cs.Raylib.UnloadMesh(c);
        built.Clear();
    }
}
