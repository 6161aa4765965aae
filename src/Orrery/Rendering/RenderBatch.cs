using System.Numerics;

namespace Orrery.Rendering;

/// <summary>Settled renderers of one look in one cell of the map, drawn by the backend as a few merged meshes.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> members = new();
    // The meshes the members draw, each with the version merged and how many members use it: few, so checked each frame.
    internal readonly List<(Mesh Mesh, int Version, int Users)> meshes = new();
    internal int materialVersion;
    internal bool boundsDirty;
    Vector3 min, max;

    internal RenderBatch(RenderBatchKey key) => Key = key;

    public RenderBatchKey Key { get; }

    public IReadOnlyList<MeshRenderer> Members => members;

    /// <summary>Bumped whenever a member joins or leaves, so the backend knows to merge the meshes again.</summary>
    public int Version { get; internal set; }

    /// <summary>Some member has a <see cref="Mesh.Lod"/>, so the batch looks different from afar.</summary>
    public bool HasLod { get; private set; }

    /// <summary>Set by <see cref="RenderBatcher.Cull"/>: the batch is far enough to be drawn with its members' far meshes.</summary>
    public bool Far { get; internal set; }

    /// <summary>The backend's merged meshes for this batch.</summary>
    public object? BackendData { get; set; }

    /// <summary>The flat-world box around every member.</summary>
    public void GetBounds(out Vector3 boundsMin, out Vector3 boundsMax)
    {
        if (boundsDirty) RecomputeBounds();
        boundsMin = min;
        boundsMax = max;
    }

    internal void Join(MeshRenderer r, RendererBatchState s)
    {
        s.MemberIndex = members.Count;
        members.Add(r);
        var mesh = s.Mesh!;
        int i = IndexOf(mesh);
        if (i < 0) meshes.Add((mesh, mesh.Version, 1));
        else meshes[i] = (mesh, meshes[i].Version, meshes[i].Users + 1);
        if (mesh.Lod is not null) HasLod = true;
        if (members.Count == 1)
        {
            min = s.BoundsMin;
            max = s.BoundsMax;
        }
        else if (!boundsDirty)
        {
            min = Vector3.Min(min, s.BoundsMin);
            max = Vector3.Max(max, s.BoundsMax);
        }
        Version++;
    }

    internal void Leave(RendererBatchState s)
    {
        int at = s.MemberIndex;
        int last = members.Count - 1;
        if (at != last)
        {
            members[at] = members[last];
            members[at].batchState!.MemberIndex = at;
        }
        members.RemoveAt(last);
        int i = IndexOf(s.Mesh!);
        if (i >= 0)
        {
            if (meshes[i].Users <= 1) meshes.RemoveAt(i);
            else meshes[i] = (meshes[i].Mesh, meshes[i].Version, meshes[i].Users - 1);
        }
        boundsDirty = true;
        Version++;
    }

    int IndexOf(Mesh mesh)
    {
        for (int i = 0; i < meshes.Count; i++)
            if (ReferenceEquals(meshes[i].Mesh, mesh)) return i;
        return -1;
    }

    void RecomputeBounds()
    {
        boundsDirty = false;
        HasLod = false;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < members.Count; i++)
        {
            var s = members[i].batchState!;
            min = Vector3.Min(min, s.BoundsMin);
            max = Vector3.Max(max, s.BoundsMax);
        }
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].Mesh.Lod is not null) HasLod = true;
    }
}
