using Orrery.Rendering;

namespace Orrery.Effects;

/// <summary>Shows the depth of the picture as grey, darker near, raised to a power.</summary>
public class DepthEffect : ImageEffect
{
    public const string ShaderName = "Orrery/Depth";
    static readonly string[] names = { "_DepthPower" };

    public DepthEffect() => Shader = Shader.Find(ShaderName);

    public float DepthPower { get; set; } = 1f;

    public override IReadOnlyList<string> PropertyNames => names;

    protected override void SetProperties(Material m) => m.SetFloat("_DepthPower", DepthPower);
}
