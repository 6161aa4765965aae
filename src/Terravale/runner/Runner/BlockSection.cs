using Morvek.PathCreator;
using Orrery.Rendering;

namespace Morvek.Runner;

/// <summary>A track piece that knows its extent across and along the track, from its mesh.</summary>
public class BlockSection : Block
{
    public float lengthX;
    public float lengthZ;

    /// <summary>Measures the piece from the first mesh in it (its own object or below), switched on or not yet.</summary>
    public void Init()
    {
        // A piece is measured as it is laid, before the scene being built switches it on.
        var filter = GetComponentInChildren<MeshFilter>(includeInactive: true);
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
