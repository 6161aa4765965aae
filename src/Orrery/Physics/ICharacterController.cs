using System.Numerics;

namespace Orrery.Physics;

/// <summary>
/// What a <see cref="CharacterMotor"/> asks of the code that steers it. In each of its steps the motor
/// calls, in this order: <see cref="BeforeCharacterUpdate"/>, <see cref="UpdateRotation"/>,
/// <see cref="UpdateVelocity"/>, then moves (reporting <see cref="OnDiscreteCollisionDetected"/> for what
/// it starts inside and <see cref="OnMovementHit"/> for what it runs into), probes the ground
/// (<see cref="OnGroundHit"/>), and ends with <see cref="PostGroundingUpdate"/> and
/// <see cref="AfterCharacterUpdate"/>. Every hit is first offered to <see cref="IsColliderValidForCollisions"/>
/// and then to <see cref="ProcessHitStabilityReport"/>. <c>deltaTime</c> is the step's length in seconds.
/// </summary>
public interface ICharacterController
{
    void BeforeCharacterUpdate(float deltaTime);

    /// <summary>Turns the character: <paramref name="currentRotation"/> comes in as it stands and goes out as it should be.</summary>
    void UpdateRotation(ref Quaternion currentRotation, float deltaTime);

    /// <summary>Sets the velocity in units per second; it comes in as the motor left it after the last step.</summary>
    void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime);

    void PostGroundingUpdate(float deltaTime);

    void AfterCharacterUpdate(float deltaTime);

    /// <summary>False lets the character pass through <paramref name="coll"/>.</summary>
    bool IsColliderValidForCollisions(Collider coll);

    void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport);

    void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport);

    /// <summary>May change the motor's verdict on whether the character can stand on what it hit.</summary>
    void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport);

    /// <summary>The character found itself inside <paramref name="hitCollider"/> at the start of a step and is pushed out.</summary>
    void OnDiscreteCollisionDetected(Collider hitCollider);
}
