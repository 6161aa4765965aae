using Orrery.Rendering;

namespace Terravale.Content;

/// <summary>The few shared materials: the meshes carry their colours in the vertices, so one toon material draws nearly everything.</summary>
public static class ContentMaterials
{
    /// <summary>Toon-shaded, bent with the world.</summary>
    public static readonly Material Toon = new("Toon")
    {
        Shading = Shading.Toon,
        HighlightColor = Color.White,
        ShadowColor = Color.FromHex("#A59CC8"),
    };

    /// <summary>Toon-shaded, not bent: for objects pinned to the bent world by hand.</summary>
    public static readonly Material ToonFlat = Toon.Clone("Toon flat");

    /// <summary>Lights, screens and glowing bars: not shaded.</summary>
    public static readonly Material Glow = new("Glow") { Shading = Shading.Unlit };

    /// <summary>Soft round shadows on the ground under things: dark, see-through, unlit.</summary>
    public static readonly Material Shadow = new("Shadow") { Shading = Shading.Unlit, Transparent = true, Color = Color.FromHex("#2B2F45") };

    static ContentMaterials() => ToonFlat.Bend = false;
}
