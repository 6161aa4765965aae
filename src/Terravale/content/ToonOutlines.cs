using Morvek;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>The dark toon outline round what stands on the planet: trees, rocks, the character and the machine.</summary>
public static class ToonOutlines
{
    /// <summary>In world units: about two pixels at the near camera's distance.</summary>
    public const float Width = 0.03f;

    public static readonly Color Color = Palette.Ink;

    /// <summary>Gives <paramref name="renderer"/> an outline setter that keeps its material's colours.</summary>
    public static ToonMobileOutlineMbpSetter Add(MeshRenderer renderer)
    {
        var setter = renderer.gameObject.AddComponent<ToonMobileOutlineMbpSetter>();
        setter.GetPropertiesFromShader();
        setter.outlineColor = Color;
        setter.outlineWidth = Width;
        return setter;
    }

    /// <summary>Outlines every renderer under <paramref name="root"/>.</summary>
    public static void AddAll(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Add(r);
    }
}
