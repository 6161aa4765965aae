using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// A contact as one side sees it: the other collider and body, the touching point and the relative
/// velocity. The physics world hands every contact callback the same object, filled anew for each, so keep the
/// values, not the object, past the call.
/// </summary>
public sealed class Collision
{
    Vector3 point, normal;
    float separation;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>This side's own collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public GameObject gameObject => Collider.gameObject;

    public Transform transform => Collider.transform;

    /// <summary>This side's velocity minus the other's.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>1 while touching; 0 in the exit call.</summary>
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index), $"This collision has {ContactCount} contact points.");
        return new ContactPoint(point, normal, separation, ThisCollider, Collider);
    }

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, bool touching, Vector3 point, Vector3 normal, float separation)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = touching ? 1 : 0;
        this.point = point;
        this.normal = normal;
        this.separation = separation;
    }
}
