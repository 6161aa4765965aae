namespace Orrery.Rendering;

/// <summary>How a material answers the light.</summary>
public enum Shading
{
    /// <summary>The colour as it is.</summary>
    Unlit,
    /// <summary>Soft diffuse light with ambient.</summary>
    Lit,
    /// <summary>Two bands: highlight colour in the light, shadow colour away from it.</summary>
    Toon,
}
