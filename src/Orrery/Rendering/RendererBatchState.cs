using System.Numerics;

namespace Orrery.Rendering;

/// <summary>What the batcher last saw of one renderer, and the batch that draws it.</summary>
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
    /// <summary>The flat-world box around the mesh where it stood when it joined its batch.</summary>
    public Vector3 BoundsMin, BoundsMax;
}
