using Orrery.Rendering;

namespace Orrery.Effects;

/// <summary>Drains the colour from the picture: 0 leaves it, 1 is fully grey.</summary>
public class GreyScaleEffect : ImageEffect
{
    public const string ShaderName = "Orrery/GreyScale";
    static readonly string[] names = { "_Luminosity" };

    public GreyScaleEffect() => Shader = Shader.Find(ShaderName);

    public float GreyScaleAmount { get; set; } = 1f;

    public override IReadOnlyList<string> PropertyNames => names;

    protected override void SetProperties(Material m) => m.SetFloat("_Luminosity", GreyScaleAmount);
}
