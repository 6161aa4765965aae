using Orrery.Effects;
using Orrery.Rendering;

/// <summary>
/// The camera's brightness, saturation and contrast, under the game's name and settings; the engine makes
/// it in the scene's shaders when it is the first effect, as a full-screen pass otherwise.
/// </summary>
public sealed class RenderBSC : BrightnessSaturationContrastEffect
{
    public Shader? curShader { get => Shader; set => Shader = value; }
    public float brightness { get => Brightness; set => Brightness = value; }
    public float saturation { get => Saturation; set => Saturation = value; }
    public float contrast { get => Contrast; set => Contrast = value; }
}
