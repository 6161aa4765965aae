namespace Orrery.Raylib;

/// <summary>The parts of a drawn frame, in the order the renderer draws them.</summary>
public enum RenderStage
{
    Clear,
    Sky,
    Opaque,
    Outlines,
    Faded,
    Transparent,
    Particles,
    Passes,
    Ui,
    Present,
}
