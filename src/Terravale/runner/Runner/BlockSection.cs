using Morvek.PathCreator;
using Orrery.Rendering;

namespace Morvek.Runner;

/// <summary>A track piece that knows its extent across and along the track, from its mesh.</summary>
public class BlockSection : Block
{
    public float lengthX;
    public float lengthZ;

    /// <summary>Measures the piece from the first mesh in it (its own object or below).</summary>
    public void Init()
    {
        var filter = GetComponentInChildren<MeshFilter>();
        if (filter?.Mesh is not { } mesh)
        {
            Host.Log.Warning($"BlockSection '{Name}' has no mesh to measure; its lengths stay {lengthX} × {lengthZ}.");
            return;
        }
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var scale = filter.transform.LocalScale;
        lengthZ = size.Z * scale.Z;
        lengthX = size.X * scale.X;
    }
}
