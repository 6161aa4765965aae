using System.Numerics;

namespace Orrery.Physics;

/// <summary>Two colliders that overlap (a trigger pair) or touch (a contact pair), kept from step to step.</summary>
internal sealed class ContactPair
{
    public long Key;
    public Collider Lo = null!;   // the collider with the lower id: its side is called first
    public Collider Hi = null!;
    public int EpochLo, EpochHi;
    public bool IsTrigger;
    public int Stamp;
    public bool IsNew;
    public Rigidbody? BodyLo, BodyHi;
    public Vector3 Normal;        // from Hi towards Lo
    public Vector3 PointOnHi;
    public float Separation;
    public readonly Collision CollisionLo = new();
    public readonly Collision CollisionHi = new();

    public bool StillValid =>
        Lo.registered && Hi.registered && Lo.epoch == EpochLo && Hi.epoch == EpochHi && IsTrigger == (Lo.IsTrigger || Hi.IsTrigger);
}
