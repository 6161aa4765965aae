using Orrery.Effects;
using Orrery.Rendering;

/// <summary>The picture's depth as grey, under the game's name and settings.</summary>
public sealed class RenderDepth : DepthEffect
{
    public Shader? curShader { get => Shader; set => Shader = value; }
    public float depthPower { get => DepthPower; set => DepthPower = value; }
}
