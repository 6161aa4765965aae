using System.Numerics;
using Orrery.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Orrery.Raylib;

/// <summary>
/// Merges renderers that have stood still for a while into a few big meshes per look, so the ground,
/// the trees and the rocks cost a handful of draw calls. A member that moves, changes or stops
/// leaves its batch, which is rebuilt from the rest; it can join again once it has settled.
/// </summary>
sealed class StaticBatcher : IDisposable
{
    /// <summary>Frames a renderer must keep still before it is batched.</summary>
    public const int SettleFrames = 30;

    const int MaxVerticesPerChunk = 60000;

    readonly Dictionary<BatchKey, Batch> batches = new();
    readonly List<Batch> batchList = new();

    public IReadOnlyList<Batch> Batches => batchList;

    public readonly record struct BatchKey(Material? Material, Color Color, Color Highlight, Color Shadow, Texture? Texture);

    public sealed class Batch
    {
        public BatchKey Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<RlMesh> Chunks = new();
        public bool Dirty;
    }

    /// <summary>Per-renderer bookkeeping, kept in <see cref="MeshRenderer.BackendData"/>.</summary>
    public sealed class RendererState
    {
        public int TransformVersion = -1;
        public int PropertyVersion = -1;
        public Material? Material;
        public int MaterialVersion = -1;
        public Mesh? Mesh;
        public int MeshVersion = -1;
        public int StillFrames;
        public Batch? Batch;
        public long SeenFrame;
    }

    public static RendererState StateOf(MeshRenderer r) => r.BackendData as RendererState ?? (RendererState)(r.BackendData = new RendererState());

    /// <summary>Updates membership for one running renderer; returns true when its batch draws it.</summary>
    public bool Track(MeshRenderer r, Mesh mesh, long frame)
    {
        var s = StateOf(r);
        s.SeenFrame = frame;
        int tv = r.transform.Version;
        var material = r.Material;
        bool changed = tv != s.TransformVersion || r.PropertyVersion != s.PropertyVersion || !ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion
            || !ReferenceEquals(material, s.Material) || (material?.Version ?? -1) != s.MaterialVersion;
        if (changed)
        {
            // Reading the matrix leaves the transform clean, so any later move bumps its version.
            _ = r.transform.LocalToWorldMatrix;
            s.TransformVersion = r.transform.Version;
            s.PropertyVersion = r.PropertyVersion;
            s.Mesh = mesh;
            s.MeshVersion = mesh.Version;
            s.Material = material;
            s.MaterialVersion = material?.Version ?? -1;
            s.StillFrames = 0;
            if (s.Batch is not null)
            {
                s.Batch.Dirty = true;
                s.Batch.Members.Remove(r);
                s.Batch = null;
            }
            return false;
        }
        if (s.Batch is not null) return true;
        if (++s.StillFrames < SettleFrames || mesh.VertexCount > MaxVerticesPerChunk) return false;
        r.Resolve(out var color, out var hi, out var sh, out var tex);
        var key = new BatchKey(r.Material, color, hi, sh, tex);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Key = key };
            batches[key] = batch;
            batchList.Add(batch);
        }
        batch.Members.Add(r);
        batch.Dirty = true;
        s.Batch = batch;
        return true;
    }

    /// <summary>Drops members that stopped running this frame and rebuilds the batches that changed.</summary>
    public void Rebuild(long frame)
    {
        for (int b = 0; b < batchList.Count; b++)
        {
            var batch = batchList[b];
            for (int i = batch.Members.Count - 1; i >= 0; i--)
            {
                var s = StateOf(batch.Members[i]);
                if (s.SeenFrame == frame) continue;
                s.Batch = null;
                s.StillFrames = 0;
                s.TransformVersion = -1;
                batch.Members.RemoveAt(i);
                batch.Dirty = true;
            }
            if (batch.Dirty) Build(batch);
        }
    }

    static void Build(Batch batch)
    {
        batch.Dirty = false;
        foreach (var c in batch.Chunks) Raylib_cs.Raylib.UnloadMesh(c);
        batch.Chunks.Clear();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        void Flush()
        {
            if (indices.Count == 0) return;
            batch.Chunks.Add(GpuResources.Upload(vertices.ToArray(), normals.ToArray(), colors.ToArray(), uv.ToArray(), indices.ToArray(), 0, indices.Count));
            vertices.Clear(); normals.Clear(); colors.Clear(); uv.Clear(); indices.Clear();
        }
        foreach (var r in batch.Members)
        {
            var mesh = r.Mesh;
            if (mesh is null || mesh.VertexCount > MaxVerticesPerChunk) continue;
            if (vertices.Count + mesh.VertexCount > MaxVerticesPerChunk) Flush();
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
        foreach (var b in batchList)
        foreach (var c in b.Chunks)
            Raylib_cs.Raylib.UnloadMesh(c);
        batchList.Clear();
        batches.Clear();
    }
}
