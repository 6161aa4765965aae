namespace Orrery.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the screen; one unit is one reference pixel, scaled to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>In the world, facing the camera, at the canvas object's position.</summary>
    WorldSpace,
}
