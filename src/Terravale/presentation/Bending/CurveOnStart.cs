using Orrery.Bending;
using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// Keeps a level's curvature beside its bend controller, for tools that look it up; it changes nothing when the
/// level starts (the controller's own radius is what is drawn).
/// </summary>
public class CurveOnStart : Behaviour
{
    public WorldBendController? worldBendController;
    public float curvature = 12f;
}
