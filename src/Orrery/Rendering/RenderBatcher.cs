namespace Orrery.Rendering;

/// <summary>
/// Decides how the running renderers are drawn: those that have stood still for a while are merged into
/// batches by look, the rest are drawn one by one. Every running renderer with triangles is drawn exactly
/// once, by its batch or on its own. A member that moves, changes or stops leaves its batch, and can join
/// again once it has settled. The backend calls <see cref="Update"/> once a frame, then draws.
/// </summary>
public sealed class RenderBatcher
{
    /// <summary>Frames a renderer must keep still before it is batched.</summary>
    public const int SettleFrames = 30;

    /// <summary>A mesh bigger than this is always drawn on its own: one merged chunk could not hold it.</summary>
    public const int MaxBatchedVertices = 60000;

    readonly RenderModule module;
    readonly Dictionary<RenderBatchKey, RenderBatch> batches = new();
    readonly List<RenderBatch> batchList = new();
    readonly List<MeshRenderer> singles = new();
    long frame;

    internal RenderBatcher(RenderModule module) => this.module = module;

    /// <summary>Every batch made so far, some perhaps empty now.</summary>
    public IReadOnlyList<RenderBatch> Batches => batchList;

    /// <summary>The renderers to draw on their own this frame, in the module's order.</summary>
    public IReadOnlyList<MeshRenderer> Singles => singles;

    /// <summary>Renderers drawn by batches this frame.</summary>
    public int BatchedCount { get; private set; }

    /// <summary>What draws <paramref name="renderer"/> now: its batch, or null when it is drawn on its own or not at all.</summary>
    public static RenderBatch? BatchOf(MeshRenderer renderer) => renderer.batchState?.Batch;

    public void Update()
    {
        frame++;
        singles.Clear();
        BatchedCount = 0;
        var renderers = module.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0)
            {
                if (r.batchState?.Batch is { } held) Leave(r.batchState, r, held);
                continue;
            }
            if (Track(r, mesh)) BatchedCount++;
            else singles.Add(r);
        }
        DropUnseen();
    }

    /// <summary>Updates membership for one running renderer; true when its batch draws it.</summary>
    bool Track(MeshRenderer r, Mesh mesh)
    {
        var s = r.batchState ??= new RendererBatchState();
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
            if (s.Batch is { } batch) Leave(s, r, batch);
            return false;
        }
        if (s.Batch is not null) return true;
        if (++s.StillFrames < SettleFrames || mesh.VertexCount > MaxBatchedVertices) return false;
        // A faded renderer blends over the world, so no merged mesh of opaque ones can draw it.
        if (r.Faded) return false;
        r.Resolve(out var color, out var hi, out var sh, out var tex);
        var key = new RenderBatchKey(material, color, hi, sh, tex);
        if (!batches.TryGetValue(key, out var joined))
        {
            joined = new RenderBatch(key);
            batches[key] = joined;
            batchList.Add(joined);
        }
        joined.members.Add(r);
        joined.Version++;
        s.Batch = joined;
        return true;
    }

    static void Leave(RendererBatchState s, MeshRenderer r, RenderBatch batch)
    {
        batch.members.Remove(r);
        batch.Version++;
        s.Batch = null;
        s.StillFrames = 0;
    }

    /// <summary>Members that stopped running (disabled, deactivated, destroyed) leave their batches.</summary>
    void DropUnseen()
    {
        for (int b = 0; b < batchList.Count; b++)
        {
            var batch = batchList[b];
            for (int i = batch.members.Count - 1; i >= 0; i--)
            {
                var r = batch.members[i];
                var s = r.batchState!;
                if (s.SeenFrame == frame) continue;
                s.Batch = null;
                s.StillFrames = 0;
                // Seen as changed when it runs again, so it settles afresh.
                s.TransformVersion = -1;
                batch.members.RemoveAt(i);
                batch.Version++;
            }
        }
    }
}
