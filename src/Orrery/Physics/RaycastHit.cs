using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>What a ray cast hit: the collider, the point and surface normal there, and how far along the ray.</summary>
public struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; set; }
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.transform;
    public readonly GameObject? GameObject => Collider?.gameObject;
}
