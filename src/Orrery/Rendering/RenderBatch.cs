namespace Orrery.Rendering;

/// <summary>Settled renderers of one look, drawn by the backend as one merged mesh (in chunks as it needs).</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> members = new();

    internal RenderBatch(RenderBatchKey key) => Key = key;

    public RenderBatchKey Key { get; }

    public IReadOnlyList<MeshRenderer> Members => members;

    /// <summary>Bumped whenever a member joins or leaves, so the backend knows to merge the meshes again.</summary>
    public int Version { get; internal set; }

    /// <summary>The backend's merged meshes for this batch.</summary>
    public object? BackendData { get; set; }
}
