using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>Two colliders that overlap (a trigger pair) or touch (a contact pair), kept from step to step.</summary>
internal sealed class ContactPair
{
    public Collider Lo = null!;   // the collider with the lower id: its side is called first
    public Collider Hi = null!;
    public int EpochLo, EpochHi;
    public bool IsTrigger;
    public int Stamp;
    public bool IsNew;
    public bool InTable;          // listed in the world's table under its key
    public Rigidbody? BodyLo, BodyHi;
    public Vector3 Normal;        // from Hi towards Lo
    public Vector3 PointOnHi;
    public float Separation;
    // Each side's receivers as last worked out, and what they were worked out for.
    public int ReceiverEpoch = -1;
    public Rigidbody? ReceiverBodyLo, ReceiverBodyHi;
    public Behaviour[] OwnReceiversLo = [], BodyReceiversLo = [], OwnReceiversHi = [], BodyReceiversHi = [];

    /// <summary>Marks the pair as touching in this step, with what the test found.</summary>
    public void Touch(int stamp, Rigidbody? bodyLo, Rigidbody? bodyHi, Vector3 normal, Vector3 pointOnHi, float separation)
    {
        Stamp = stamp;
        // A reference written costs the collector's card marking even when it is the same: most steps it is.
        if (!ReferenceEquals(BodyLo, bodyLo)) BodyLo = bodyLo;
        if (!ReferenceEquals(BodyHi, bodyHi)) BodyHi = bodyHi;
        Normal = normal;
        PointOnHi = pointOnHi;
        Separation = separation;
    }

    /// <summary>Lets go of what the receivers held, so a pooled pair keeps nothing alive; the next use works them out afresh.</summary>
    public void ReleaseReceivers()
    {
        ReceiverEpoch = -1;
        ReceiverBodyLo = ReceiverBodyHi = null;
        OwnReceiversLo = BodyReceiversLo = OwnReceiversHi = BodyReceiversHi = [];
    }

    public bool StillValid =>
        Lo.registered && Hi.registered && Lo.epoch == EpochLo && Hi.epoch == EpochHi && IsTrigger == (Lo.IsTrigger || Hi.IsTrigger);
}
