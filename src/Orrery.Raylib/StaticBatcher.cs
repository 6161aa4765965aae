using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Orrery.Raylib;

/// <summary>
/// The GPU side of the engine's batches: merges each batch's members into a few big meshes in world space,
/// near and far versions, and the near one's outline for a batch that has one, again whenever the batch's
/// membership changed.
/// </summary>
sealed class StaticBatcher : IDisposable
{
    sealed class Built
    {
        public int NearVersion = -1;
        public int FarVersion = -1;
        public readonly List<RlMesh> Near = new();
        public readonly List<RlMesh> Far = new();
        public int OutlineVersion = -1;
        public readonly List<RlMesh> Outline = new();
    }

    readonly List<Built> built = new();
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uv = new();
    readonly List<int> indices = new();

    /// <summary>The merged meshes of <paramref name="batch"/> (its far version when it is far), rebuilt first if its members changed.</summary>
    public List<RlMesh> Chunks(RenderBatch batch)
    {
        var b = Of(batch);
        return batch.Far ? Current(batch, b.Far, ref b.FarVersion, far: true, outline: false)
            : Current(batch, b.Near, ref b.NearVersion, far: false, outline: false);
    }

    /// <summary>The near meshes merged with their outline normals, for the outline (far batches draw none).</summary>
    public List<RlMesh> OutlineChunks(RenderBatch batch)
    {
        var b = Of(batch);
        return Current(batch, b.Outline, ref b.OutlineVersion, far: false, outline: true);
    }

    Built Of(RenderBatch batch)
    {
        if (batch.BackendData is not Built b)
        {
            batch.BackendData = b = new Built();
            built.Add(b);
        }
        return b;
    }

    List<RlMesh> Current(RenderBatch batch, List<RlMesh> chunks, ref int version, bool far, bool outline)
    {
        if (version != batch.Version)
        {
            version = batch.Version;
            Build(batch, chunks, far, outline);
        }
        return chunks;
    }

    // Runs in bursts (a level's first frame, a tree leaving its batch to be chopped) over thousands of vertices:
    // compiled optimised from the first call rather than in the compiler's quick first version.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Build(RenderBatch batch, List<RlMesh> chunks, bool far, bool outline)
    {
        foreach (var c in chunks) Raylib_cs.Raylib.UnloadMesh(c);
        chunks.Clear();
        var members = batch.Members;
        bool opaque = !(batch.Key.Material?.Transparent ?? false);
        for (int m = 0; m < members.Count; m++)
        {
            var r = members[m];
            var mesh = r.Mesh!;
            if (far && mesh.Lod is { } lod) mesh = lod;
            // The outline grows the whole mesh; an opaque batch's own faces need only what can be seen.
            if (!outline && opaque) mesh = VisibleSurface.Of(mesh);
            if (vertices.Count + mesh.VertexCount > RenderBatcher.MaxBatchedVertices) Flush(chunks);
            var world = r.transform.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = vertices.Count;
            var meshNormals = outline ? OutlineNormals.Of(mesh) : mesh.Normals;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], world));
                normals.Add(meshNormals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(meshNormals[i], normalMatrix)) : Vector3.UnitY);
                colors.Add(mesh.Colors.Length > i ? mesh.Colors[i] : Color.White);
                uv.Add(mesh.Uv.Length > i ? mesh.Uv[i] : default);
            }
            var ix = mesh.Indices;
            for (int i = 0; i < ix.Length; i++) indices.Add(baseIndex + ix[i]);
        }
        Flush(chunks);
    }

    void Flush(List<RlMesh> chunks)
    {
        if (indices.Count > 0)
            chunks.Add(GpuResources.Upload(CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(normals), CollectionsMarshal.AsSpan(colors),
                CollectionsMarshal.AsSpan(uv), CollectionsMarshal.AsSpan(indices), 0, indices.Count));
        vertices.Clear(); normals.Clear(); colors.Clear(); uv.Clear(); indices.Clear();
    }

    public void Dispose()
    {
        foreach (var b in built)
        {
            foreach (var c in b.Near) Raylib_cs.Raylib.UnloadMesh(c);
            foreach (var c in b.Far) Raylib_cs.Raylib.UnloadMesh(c);
            foreach (var c in b.Outline) Raylib_cs.Raylib.UnloadMesh(c);
        }
        built.Clear();
    }
}
