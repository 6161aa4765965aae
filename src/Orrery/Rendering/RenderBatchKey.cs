namespace Orrery.Rendering;

/// <summary>What a batch's members have in common: how they are coloured.</summary>
public readonly record struct RenderBatchKey(Material? Material, Color Color, Color Highlight, Color Shadow, Texture? Texture);
