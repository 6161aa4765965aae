namespace Orrery.Rendering;

/// <summary>What a batch's members have in common: how they are coloured and outlined, and the cell of the map they stand in.</summary>
public readonly record struct RenderBatchKey(Material? Material, Color Color, Color Highlight, Color Shadow, Texture? Texture, int CellX, int CellZ)
{
    public Color OutlineColor { get; init; }

    /// <summary>0 when the members draw no outline.</summary>
    public float OutlineWidth { get; init; }
}
