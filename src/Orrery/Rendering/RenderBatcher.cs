using System.Numerics;

namespace Orrery.Rendering;

/// <summary>
/// Decides how the running renderers are drawn: those that have stood still for a while are merged into
/// batches by look and by cell of the map, the rest are drawn one by one. Every running renderer with
/// triangles is drawn exactly once, by its batch or on its own. A batched renderer is not looked at again
/// until it tells of a change (it moved, or its material, mesh or overrides changed, or it stopped); it
/// then leaves its batch, and can join again once it has settled. The backend calls <see cref="Update"/>
/// once a frame, then <see cref="Cull"/> for its camera, then draws what is visible.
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
    // Running renderers in no batch: the only ones looked at every frame.
    readonly List<MeshRenderer> loose = new();
    readonly List<MeshRenderer> singles = new();
    readonly List<RenderBatch> visibleBatches = new();
    readonly List<VisibleRenderer> visibleSingles = new();
    readonly ViewVolume view = new();
    // From a scene's load to the next Update: renderers that start meanwhile came with the scene.
    bool settling;

    internal RenderBatcher(RenderModule module) => this.module = module;

    /// <summary>Every batch made so far, some perhaps empty now.</summary>
    public IReadOnlyList<RenderBatch> Batches => batchList;

    /// <summary>The renderers to draw on their own this frame.</summary>
    public IReadOnlyList<MeshRenderer> Singles => singles;

    /// <summary>Renderers drawn by batches.</summary>
    public int BatchedCount { get; private set; }

    /// <summary>Running renderers in no batch: the only ones <see cref="Update"/> looks at.</summary>
    public int LooseCount => loose.Count;

    /// <summary>After <see cref="Cull"/>: the batches with members that the camera may see.</summary>
    public IReadOnlyList<RenderBatch> VisibleBatches => visibleBatches;

    /// <summary>After <see cref="Cull"/>: the singles that the camera may see, each with the mesh to draw for its distance.</summary>
    public IReadOnlyList<VisibleRenderer> VisibleSingles => visibleSingles;

    /// <summary>The view of the last <see cref="Cull"/>.</summary>
    public ViewVolume View => view;

    /// <summary>What draws <paramref name="renderer"/> now: its batch, or null when it is drawn on its own or not at all.</summary>
    public static RenderBatch? BatchOf(MeshRenderer renderer) => renderer.batchState?.Batch;

    internal void Added(MeshRenderer r)
    {
        if (r.batchState?.Batch is not null || r.looseIndex >= 0) return;
        r.settleVersion = settling ? StillVersion(r) : -1;
        // Its state is made when it is first tracked, so a host that never draws keeps none.
        if (r.batchState is { } s)
        {
            s.StillFrames = 0;
            s.TransformVersion = -1;
        }
        AddLoose(r);
    }

    internal void Removed(MeshRenderer r)
    {
        r.settleVersion = -1;
        if (r.batchState is { Batch: not null } s) LeaveBatch(r, s);
        if (r.looseIndex >= 0) RemoveLoose(r);
    }

    /// <summary>
    /// The renderers in no batch now, a scene's just loaded among them, and those that start before the next
    /// <see cref="Update"/> (the scene's own Start calls) join their batches when next tracked, if they have not
    /// moved by then, instead of after <see cref="SettleFrames"/>: the scene's first drawn frame, still behind the
    /// splash or the loading screen, builds its batches, not a frame half a second into play. What moves from the
    /// first frame (the character) is drawn on its own from the start rather than joining and leaving at once.
    /// </summary>
    public void SettleLoose()
    {
        settling = true;
        for (int i = 0; i < loose.Count; i++) loose[i].settleVersion = StillVersion(loose[i]);
    }

    /// <remarks>The pose is read so that any later move, its own or an ancestor's, changes the version.</remarks>
    static int StillVersion(MeshRenderer r)
    {
        var t = r.transform;
        _ = t.LocalToWorldMatrix;
        return t.Version;
    }

    /// <summary>A batched renderer changed: it leaves its batch and is drawn on its own until it settles again.</summary>
    internal void Unbatch(MeshRenderer r)
    {
        LeaveBatch(r, r.batchState!);
        AddLoose(r);
    }

    void AddLoose(MeshRenderer r)
    {
        r.looseIndex = loose.Count;
        loose.Add(r);
    }

    void RemoveLoose(MeshRenderer r)
    {
        int at = r.looseIndex;
        int last = loose.Count - 1;
        if (at != last)
        {
            loose[at] = loose[last];
            loose[at].looseIndex = at;
        }
        loose.RemoveAt(last);
        r.looseIndex = -1;
    }

    public void Update()
    {
        // Materials and meshes are shared by many members but few per batch, so they are checked here, per batch.
        for (int b = 0; b < batchList.Count; b++)
        {
            var batch = batchList[b];
            if (batch.members.Count == 0) continue;
            var material = batch.Key.Material;
            if (material is not null && material.Version != batch.materialVersion)
            {
                while (batch.members.Count > 0) Unbatch(batch.members[^1]);
                continue;
            }
            for (int m = batch.meshes.Count - 1; m >= 0; m--)
            {
                var (mesh, version, _) = batch.meshes[m];
                if (mesh.Version == version) continue;
                int before = batch.members.Count;
                for (int i = batch.members.Count - 1; i >= 0; i--)
                    if (ReferenceEquals(batch.members[i].batchState!.Mesh, mesh)) Unbatch(batch.members[i]);
                // Its entry has gone with its last user: look through what is left again.
                if (batch.members.Count != before) m = batch.meshes.Count;
            }
        }

        singles.Clear();
        for (int i = 0; i < loose.Count; i++)
        {
            var r = loose[i];
            var state = r.batchState ??= new RendererBatchState();
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0)
            {
                state.StillFrames = 0;
                r.settleVersion = -1;
                continue;
            }
            if (!Track(r, state, mesh))
            {
                singles.Add(r);
                continue;
            }
            // It joined a batch and left this list; what was last now stands at i.
            i--;
        }
        settling = false;
        int batched = 0;
        for (int b = 0; b < batchList.Count; b++) batched += batchList[b].members.Count;
        BatchedCount = batched;
    }

    /// <summary>Updates one loose renderer; true when it has just joined a batch.</summary>
    bool Track(MeshRenderer r, RendererBatchState s, Mesh mesh)
    {
        var t = r.transform;
        var material = r.Material;
        bool atOnce = r.settleVersion == t.Version;
        r.settleVersion = -1;
        bool changed = t.Version != s.TransformVersion || r.PropertyVersion != s.PropertyVersion || !ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion
            || !ReferenceEquals(material, s.Material) || (material?.Version ?? -1) != s.MaterialVersion;
        if (changed)
        {
            // Reading the pose leaves the transform clean, so its next move, or an ancestor's, tells the renderer.
            _ = t.LocalToWorldMatrix;
            s.TransformVersion = t.Version;
            s.PropertyVersion = r.PropertyVersion;
            s.Mesh = mesh;
            s.MeshVersion = mesh.Version;
            s.Material = material;
            s.MaterialVersion = material?.Version ?? -1;
            s.StillFrames = 0;
            if (!atOnce) return false;
        }
        else if (++s.StillFrames < SettleFrames && !atOnce) return false;
        if (mesh.VertexCount > MaxBatchedVertices) return false;
        // A faded renderer blends over the world, so no merged mesh of opaque ones can draw it.
        if (r.Faded) return false;
        // One watcher a transform: a second renderer on the same object stays loose.
        if (t.watcher is not null && !ReferenceEquals(t.watcher, r)) return false;
        var world = t.LocalToWorldMatrix;
        TransformBounds(mesh.BoundsMin, mesh.BoundsMax, world, out s.BoundsMin, out s.BoundsMax);
        float cell = module.BatchCellSize;
        var at = world.Translation;
        int cx = cell > 0f ? (int)MathF.Floor(at.X / cell) : 0;
        int cz = cell > 0f ? (int)MathF.Floor(at.Z / cell) : 0;
        r.Resolve(out var color, out var hi, out var sh, out var tex);
        r.ResolveOutline(out var outlineColor, out float outlineWidth);
        var key = new RenderBatchKey(material, color, hi, sh, tex, cx, cz)
        {
            OutlineColor = outlineWidth > 0f ? outlineColor : default,
            OutlineWidth = outlineWidth > 0f ? outlineWidth : 0f,
        };
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(key);
            batches[key] = batch;
            batchList.Add(batch);
        }
        if (batch.members.Count == 0) batch.materialVersion = material?.Version ?? -1;
        RemoveLoose(r);
        batch.Join(r, s);
        s.Batch = batch;
        t.watcher = r;
        return true;
    }

    void LeaveBatch(MeshRenderer r, RendererBatchState s)
    {
        s.Batch!.Leave(s);
        s.Batch = null;
        s.MemberIndex = -1;
        s.StillFrames = 0;
        // Seen as changed when next tracked, which reads the pose again and so re-arms the transform's watcher.
        s.TransformVersion = -1;
        if (ReferenceEquals(r.transform.watcher, r)) r.transform.watcher = null;
    }

    /// <summary>
    /// Keeps the batches and singles that <paramref name="camera"/> may see: inside its view and not behind the
    /// bent planet. Those farther than <see cref="RenderModule.LodDistance"/> draw their far meshes.
    /// </summary>
    public void Cull(Camera camera)
    {
        var bend = module.Bend;
        float radius = bend?.EffectiveRadius ?? 0f;
        view.Set(camera, camera.Aspect, bend?.PivotPosition ?? Vector3.Zero, radius, module.HorizonDepth);
        float lod = module.LodDistance;
        visibleBatches.Clear();
        for (int b = 0; b < batchList.Count; b++)
        {
            var batch = batchList[b];
            if (batch.members.Count == 0) continue;
            batch.GetBounds(out var min, out var max);
            if (!Visible(min, max, batch.Key.Material, out float distance)) continue;
            batch.Far = batch.HasLod && distance > lod;
            visibleBatches.Add(batch);
        }
        visibleSingles.Clear();
        for (int i = 0; i < singles.Count; i++)
        {
            var r = singles[i];
            var mesh = r.Mesh!;
            TransformBounds(mesh.BoundsMin, mesh.BoundsMax, r.transform.LocalToWorldMatrix, out var min, out var max);
            if (!Visible(min, max, r.Material, out float distance)) continue;
            visibleSingles.Add(new VisibleRenderer(r, distance > lod && mesh.Lod is { } far ? far : mesh));
        }
    }

    /// <summary>Whether a flat-world box may show; <paramref name="distance"/> is how far its nearest part is from the eye.</summary>
    bool Visible(Vector3 min, Vector3 max, Material? material, out float distance)
    {
        var centre = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        view.Bend(centre, radius, material?.Bend ?? true, out var bent, out float bentRadius);
        distance = Vector3.Distance(bent, view.Eye) - bentRadius;
        return view.Sees(bent, bentRadius);
    }

    static void TransformBounds(Vector3 min, Vector3 max, Matrix4x4 world, out Vector3 outMin, out Vector3 outMax)
    {
        // The box's centre and half size, the half size taken through the matrix's absolute values.
        var c = Vector3.Transform((min + max) * 0.5f, world);
        var e = (max - min) * 0.5f;
        var h = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        outMin = c - h;
        outMax = c + h;
    }
}
