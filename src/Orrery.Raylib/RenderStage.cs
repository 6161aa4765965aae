namespace Orrery.Raylib;

/// <summary>The parts of a drawn frame, in the order the renderer draws them.</summary>
public enum RenderStage
{
    Clear,
    Opaque,
    Outlines,
    Sky,
    Faded,
    Transparent,
    Particles,
    Passes,
    Ui,
    Present,
}
