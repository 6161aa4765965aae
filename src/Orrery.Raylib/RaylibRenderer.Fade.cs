using Orrery.Rendering;
using Raylib_cs;

namespace Orrery.Raylib;

/// <summary>The fade pass: renderers faded to see-through, drawn after the opaque world and blended over it.</summary>
public sealed partial class RaylibRenderer
{
    readonly List<VisibleRenderer> faded = new();

    void DrawFaded(float radius)
    {
        if (faded.Count == 0) return;
        // Depth first, colour off: each faded renderer then shows only its nearest surface, blended once,
        // instead of its far side through its near side; what stands behind it is already drawn.
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < faded.Count; i++) DrawRenderer(faded[i].Renderer, faded[i].Mesh, radius);
        Rlgl.ColorMask(true, true, true, true);
        for (int i = 0; i < faded.Count; i++) DrawRenderer(faded[i].Renderer, faded[i].Mesh, radius);
    }
}
