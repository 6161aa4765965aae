using Orrery.Effects;
using Orrery.Rendering;

/// <summary>The grey-scale pass, under the game's name and settings.</summary>
public sealed class TestRenderImage : GreyScaleEffect
{
    public Shader? curShader { get => Shader; set => Shader = value; }
    public float greyScaleAmount { get => GreyScaleAmount; set => GreyScaleAmount = value; }
}
