namespace Orrery.Rendering;

/// <summary>A renderer to draw on its own this frame, with the mesh its distance calls for.</summary>
public readonly record struct VisibleRenderer(MeshRenderer Renderer, Mesh Mesh);
