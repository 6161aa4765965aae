using Orrery.Rendering;

namespace Morvek;

/// <summary>The toon colours and the outline of one renderer, through its property block; the backend draws the outline.</summary>
public class ToonMobileOutlineMbpSetter : ToonMobileMbpSetter
{
    public const string OUTLINE_COLOR = Material.OutlineColorProperty;
    public const string OUTLINE = Material.OutlineWidthProperty;

    public Color outlineColor = Color.Black;
    /// <summary>In world units; 0 draws no outline.</summary>
    public float outlineWidth;

    public override void InitializePropertyBlock()
    {
        base.InitializePropertyBlock();
        PropBlock.SetColor(OUTLINE_COLOR, outlineColor);
        PropBlock.SetFloat(OUTLINE, outlineWidth);
    }

    public override void InitializeVariables(MeshRenderer meshRenderer)
    {
        base.InitializeVariables(meshRenderer);
        var m = meshRenderer.Material!;
        outlineColor = m.GetColor(OUTLINE_COLOR);
        outlineWidth = m.GetFloat(OUTLINE);
    }
}
