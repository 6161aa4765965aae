using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content.Levels;

/// <summary>
/// Our tile meshes carry their colours, so a tile's material alone cannot show its state: this swaps the
/// mesh to the look that goes with the material the tile has been given.
/// </summary>
public sealed class TileLookSwitch : Behaviour
{
    public MeshRenderer target = null!;
    public Material barren = null!;
    public Material conditioned = null!;
    public Material green = null!;
    public int decoration;
    Material? _shown;
    MeshFilter? _filter;

    protected override void LateUpdate()
    {
        var material = target.Material;
        if (ReferenceEquals(material, _shown)) return;
        _shown = material;
        var look = ReferenceEquals(material, green) ? TileLook.Green : ReferenceEquals(material, conditioned) ? TileLook.Conditioned : TileLook.Barren;
        _filter ??= target.GetComponent<MeshFilter>();
        if (_filter is null) return;
        _filter.Mesh = TileMeshes.Get(look, Decoration(look, decoration));
    }

    /// <summary>The mesh decoration a tile drawn with <paramref name="decoration"/> (0 to 5) shows in <paramref name="look"/>.</summary>
    public static int Decoration(TileLook look, int decoration) => look == TileLook.Green ? decoration % 2 * 2 : decoration % 3;
}
