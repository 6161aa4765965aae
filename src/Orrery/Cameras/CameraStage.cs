namespace Orrery.Cameras;

/// <summary>The stages of the rig's per-frame pipeline, in order.</summary>
public enum CameraStage
{
    /// <summary>Positioning: where the camera stands.</summary>
    Body,
    /// <summary>Orientation: where it looks.</summary>
    Aim,
    /// <summary>Shake and other additions.</summary>
    Noise,
    /// <summary>Last chance before the state reaches the camera.</summary>
    Finalize,
}
