using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Morvek;

/// <summary>
/// Colours one renderer for the toon shader through its property block, so renderers that differ only in
/// these colours keep sharing one material.
/// </summary>
public class ToonMobileMbpSetter : Behaviour
{
    public const string COLOR = Material.ColorProperty;
    public const string H_COLOR = Material.HighlightColorProperty;
    public const string S_COLOR = Material.ShadowColorProperty;
    public const string MAIN_TEX = Material.MainTextureProperty;

    public int materialIndex;
    public Color color = Color.White;
    public Color highlightColor = Color.White;
    public Color shadowColor = Color.Grey;
    /// <summary>Left out of the block when empty, so the material's own texture stays.</summary>
    public Texture? mainTexture;

    public MaterialPropertyBlock PropBlock = new();
    public MeshRenderer? MeshRenderer;

    /// <summary>Finds the renderer and starts an empty block, as the editor does whenever the settings change.</summary>
    public void OnValidate()
    {
        MeshRenderer = GetComponent<MeshRenderer>();
        PropBlock = new MaterialPropertyBlock();
    }

    protected override void Start()
    {
        OnValidate();
        SetPropertyBlock();
    }

    /// <summary>Reads the renderer's block for <see cref="materialIndex"/>, sets this setter's values in it and writes it back.</summary>
    public void SetPropertyBlock()
    {
        if (MeshRenderer is null)
        {
            Host.Log.Warning($"{GetType().Name} on '{gameObject.Name}' has no mesh renderer to colour.");
            return;
        }
        MeshRenderer.GetPropertyBlock(PropBlock, materialIndex);
        InitializePropertyBlock();
        MeshRenderer.SetPropertyBlock(PropBlock, materialIndex);
    }

    public virtual void InitializePropertyBlock()
    {
        PropBlock.SetColor(COLOR, color);
        PropBlock.SetColor(H_COLOR, highlightColor);
        PropBlock.SetColor(S_COLOR, shadowColor);
        if (mainTexture is not null) PropBlock.SetTexture(MAIN_TEX, mainTexture);
    }

    /// <summary>Takes the values from the renderer's material, so the block starts out drawing what the material draws.</summary>
    public void GetPropertiesFromShader()
    {
        var renderer = MeshRenderer ?? GetComponent<MeshRenderer>();
        if (renderer?.Material is null)
        {
            Host.Log.Warning($"{GetType().Name} on '{gameObject.Name}' has no material to read.");
            return;
        }
        InitializeVariables(renderer);
    }

    public virtual void InitializeVariables(MeshRenderer meshRenderer)
    {
        var m = meshRenderer.Material!;
        color = m.GetColor(COLOR);
        highlightColor = m.GetColor(H_COLOR);
        shadowColor = m.GetColor(S_COLOR);
        mainTexture = m.GetTexture(MAIN_TEX);
    }
}
