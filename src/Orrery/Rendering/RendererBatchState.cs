using System.Numerics;

namespace Orrery.Rendering;

/// <summary>What the batcher last saw of one renderer, and where it keeps it: in a batch, or loose.</summary>
sealed class RendererBatchState
{
    public int TransformVersion = -1;
    public int PropertyVersion = -1;
    public Material? Material;
    public int MaterialVersion = -1;
    public Mesh? Mesh;
    public int MeshVersion = -1;
    public int StillFrames;
    public RenderBatch? Batch;
    public int MemberIndex = -1;
    /// <summary>Index in the batcher's loose list, or -1.</summary>
    public int LooseIndex = -1;
    /// <summary>The flat-world box around the mesh where it stood when it joined its batch.</summary>
    public Vector3 BoundsMin, BoundsMax;
}
