using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// Holds its body to another (or to a point in the world) as a character's limb is held: the anchor on
/// this body stays on the anchor of the connected body, and the turn between the two, measured from how
/// they stood when the joint first took hold, keeps within a twist about <see cref="Axis"/> and a swing
/// away from it. Solved in the fixed step after the bodies move; a kinematic or missing connected body
/// does not give way. Two bodies held together don't touch each other unless <see cref="EnableCollision"/>.
/// A body held by a joint moves in world space: its parents moving do not carry it.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    Rigidbody? connectedBody;
    Vector3 anchor;
    Vector3 connectedAnchor;
    bool autoConfigureConnectedAnchor = true;
    Vector3 axis = Vector3.UnitX;
    Vector3 swingAxis = Vector3.UnitY;

    internal PhysicsWorld? world;
    internal Rigidbody? body;
    internal Rigidbody? heldTo;        // the connected body the world counts this joint under
    internal bool configured;          // rest turn and connected anchor taken
    internal Quaternion restTurn;      // inverse(connected rotation) × own rotation when it took hold
    internal Vector3 twistAxis, swingAxis1, swingAxis2; // unit axes in this body's space

    /// <summary>The body this one is held to; none holds it to a point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            Reconfigure();
        }
    }

    /// <summary>Where the joint sits, in the space of this object.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Reconfigure();
        }
    }

    /// <summary>
    /// Where the joint sits on the connected body, in its space (in world space without one). Worked out from
    /// <see cref="Anchor"/> when the joint takes hold while <see cref="AutoConfigureConnectedAnchor"/> is on.
    /// </summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set
        {
            autoConfigureConnectedAnchor = value;
            if (value) Reconfigure();
        }
    }

    /// <summary>The twist axis, in this object's space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Reconfigure();
        }
    }

    /// <summary>The axis the first swing limit turns about, in this object's space; made square to <see cref="Axis"/>.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set
        {
            swingAxis = value;
            Reconfigure();
        }
    }

    /// <summary>The twist limits about <see cref="Axis"/>, in degrees, from −180 to 180.</summary>
    public float LowTwistLimit { get; set; } = -20f;

    public float HighTwistLimit { get; set; } = 70f;

    /// <summary>How far, in degrees, the twist axis may swing about <see cref="SwingAxis"/>; 0 locks that way.</summary>
    public float Swing1Limit { get; set; } = 40f;

    /// <summary>How far, in degrees, the twist axis may swing about the axis square to both others; 0 locks that way.</summary>
    public float Swing2Limit { get; set; } = 40f;

    /// <summary>
    /// When the solver leaves the anchors further apart than <see cref="ProjectionDistance"/> or the turn
    /// further past its limits than <see cref="ProjectionAngle"/>, this body is put back within them outright.
    /// </summary>
    public bool EnableProjection { get; set; }

    public float ProjectionDistance { get; set; } = 0.1f;

    /// <summary>In degrees.</summary>
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>
    /// On, each pass of the solver takes the whole error away (a stiff joint). Off, half of it, so that joints
    /// that cannot all be met at once give way to each other instead of fighting.
    /// </summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>Whether the two bodies held together still collide and touch.</summary>
    public bool EnableCollision { get; set; }

    /// <summary>The body on this object, which the joint holds.</summary>
    public Rigidbody? Body => body;

    /// <summary>Where this body's anchor is now, in world space.</summary>
    public Vector3 WorldAnchor
    {
        get
        {
            var t = transform;
            return t.Position + Vector3.Transform(anchor * t.LossyScale, t.Rotation);
        }
    }

    /// <summary>Where the connected body's anchor is now, in world space (the point itself without one).</summary>
    public Vector3 ConnectedWorldAnchor
    {
        get
        {
            if (!configured) return WorldAnchor;
            if (connectedBody is null) return connectedAnchor;
            var t = connectedBody.transform;
            return t.Position + Vector3.Transform(connectedAnchor * t.LossyScale, t.Rotation);
        }
    }

    protected sealed override void Awake() => body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();

    protected sealed override void OnEnable()
    {
        world = Host.GetModule<PhysicsWorld>();
        world.Register(this);
    }

    protected sealed override void OnDisable() => world?.Unregister(this);

    /// <summary>Takes the rest turn and the connected anchor from how the bodies stand now, at the next step.</summary>
    void Reconfigure()
    {
        configured = false;
        world?.JointsChanged();
    }

    /// <summary>Records how the two bodies stand as the joint takes hold; the limits count from here.</summary>
    internal void Configure()
    {
        var t = transform;
        var own = t.Rotation;
        var other = connectedBody is null ? Quaternion.Identity : connectedBody.transform.Rotation;
        restTurn = Quaternion.Normalize(Quaternion.Inverse(other) * own);
        if (autoConfigureConnectedAnchor)
        {
            var point = WorldAnchor;
            if (connectedBody is null) connectedAnchor = point;
            else
            {
                var ct = connectedBody.transform;
                var s = ct.LossyScale;
                var local = Vector3.Transform(point - ct.Position, Quaternion.Inverse(ct.Rotation));
                connectedAnchor = new Vector3(s.X != 0f ? local.X / s.X : 0f, s.Y != 0f ? local.Y / s.Y : 0f, s.Z != 0f ? local.Z / s.Z : 0f);
            }
        }
        twistAxis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var s1 = swingAxis - Vector3.Dot(swingAxis, twistAxis) * twistAxis;
        if (s1.LengthSquared() < 1e-8f)
        {
            // Parallel to the twist: any square axis will do.
            s1 = Vector3.Cross(twistAxis, MathF.Abs(twistAxis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        swingAxis1 = Vector3.Normalize(s1);
        swingAxis2 = Vector3.Cross(twistAxis, swingAxis1);
        configured = true;
    }
}
