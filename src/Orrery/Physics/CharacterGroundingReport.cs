using System.Numerics;

namespace Orrery.Physics;

/// <summary>What a character motor found under its feet in its last step.</summary>
public struct CharacterGroundingReport
{
    public bool FoundAnyGround;
    public bool IsStableOnGround;
    public Vector3 GroundNormal;
    public Vector3 GroundPoint;
    public Collider? GroundCollider;
}
