namespace Orrery.Physics;

/// <summary>The motor's verdict on a surface it hit: whether the character can stand on it.</summary>
public struct HitStabilityReport
{
    /// <summary>Flat enough to stand on; a controller may overrule it.</summary>
    public bool IsStable;

    /// <summary>Degrees between the surface normal and the character's up axis.</summary>
    public float SlopeAngle;
}
