using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>
/// Frames the world the way the HUD is scaled: at the design's shape or wider the camera keeps its vertical field,
/// so the world scales with the screen's height as the HUD does; on a narrower screen it widens the field to keep
/// the design's width, as the HUD keeps its width there. The two then agree at any window shape.
/// </summary>
[ExecutionOrder(-100)]
public class CameraFraming : Behaviour
{
    /// <summary>Vertical field of view, in degrees, at the design's shape.</summary>
    public float fieldOfView = 50f;

    /// <summary>Width over height of the screen the level was framed for (the HUD's reference resolution).</summary>
    public float referenceAspect = 1080f / 1920f;

    public Camera camera = null!;

    /// <summary>The vertical field that shows what <paramref name="fieldOfView"/> shows at <paramref name="referenceAspect"/>, at <paramref name="aspect"/>.</summary>
    public static float FieldOfViewFor(float fieldOfView, float referenceAspect, float aspect)
    {
        if (aspect >= referenceAspect || aspect <= 0f) return fieldOfView;
        float half = MathF.Tan(fieldOfView * MathF.PI / 360f) * referenceAspect / aspect;
        return MathF.Atan(half) * 360f / MathF.PI;
    }

    protected override void OnEnable() => Apply();

    // Before anything of the frame asks the camera where a point shows: a resize comes in with the frame's input.
    protected override void Update() => Apply();

    void Apply() => camera.FieldOfView = FieldOfViewFor(fieldOfView, referenceAspect, camera.Aspect);
}
