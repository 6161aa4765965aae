using System.Numerics;

namespace Orrery.Physics;

/// <summary>Where two solid colliders touch, seen from one of them.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
{
    /// <summary>The touching point on the other collider's surface.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>Points from the other collider towards this one: the way this one would be pushed out.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>Gap between the surfaces; negative while they overlap.</summary>
    public float Separation { get; } = separation;

    public Collider ThisCollider { get; } = thisCollider;
    public Collider OtherCollider { get; } = otherCollider;
}
