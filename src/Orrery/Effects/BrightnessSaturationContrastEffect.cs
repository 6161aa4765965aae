using Orrery.Rendering;

namespace Orrery.Effects;

/// <summary>Brightness, saturation and contrast of the picture (1 each leaves it as it is).</summary>
public class BrightnessSaturationContrastEffect : ImageEffect
{
    public const string ShaderName = "Orrery/BrightnessSaturationContrast";
    static readonly string[] names = { "_Brightness", "_Saturation", "_Contrast" };

    public BrightnessSaturationContrastEffect() => Shader = Shader.Find(ShaderName);

    public float Brightness { get; set; } = 1f;
    public float Saturation { get; set; } = 1f;
    public float Contrast { get; set; } = 1f;

    public override IReadOnlyList<string> PropertyNames => names;

    /// <summary>The same change as the pass; without a shader the pass copies the picture unchanged, and so does this.</summary>
    public override ColorGrade? SceneGrade => Shader is null ? ColorGrade.Identity : ColorGrade.BrightnessSaturationContrast(Brightness, Saturation, Contrast);

    protected override void SetProperties(Material m)
    {
        m.SetFloat("_Brightness", Brightness);
        m.SetFloat("_Saturation", Saturation);
        m.SetFloat("_Contrast", Contrast);
    }
}
