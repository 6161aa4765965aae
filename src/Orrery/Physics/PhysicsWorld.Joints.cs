using System.Numerics;

namespace Orrery.Physics;

/// <summary>
/// Character joints, solved after the bodies move: a few passes over every joint pull the anchors together
/// and the turns back within their limits, sharing each correction by mass and by how hard the body is to
/// turn; what a body was moved by the joints becomes part of its velocity.
/// </summary>
public sealed partial class PhysicsWorld
{
    const int JointPasses = 8;

    readonly List<CharacterJoint> joints = new();
    readonly List<CharacterJoint> activeJoints = new();
    // Every body a working joint holds, on either side, parents before their children.
    readonly List<Rigidbody> jointBodies = new();
    bool jointsChanged;

    public int JointCount => activeJoints.Count;

    internal void Register(CharacterJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        jointsChanged = true;
    }

    internal void Unregister(CharacterJoint j)
    {
        joints.Remove(j);
        j.configured = false; // switched on again, it takes hold where the bodies stand then
        jointsChanged = true;
    }

    internal void JointsChanged() => jointsChanged = true;

    /// <summary>Whether a joint holds these two bodies together and keeps them from touching.</summary>
    internal bool HeldTogether(Rigidbody a, Rigidbody b)
    {
        if (a.jointCount == 0 || b.jointCount == 0) return false;
        for (int i = 0; i < activeJoints.Count; i++)
        {
            var j = activeJoints[i];
            if (j.EnableCollision) continue;
            if ((ReferenceEquals(j.body, a) && ReferenceEquals(j.heldTo, b)) || (ReferenceEquals(j.body, b) && ReferenceEquals(j.heldTo, a))) return true;
        }
        return false;
    }

    void RefreshJoints()
    {
        jointsChanged = false;
        for (int i = 0; i < jointBodies.Count; i++) jointBodies[i].jointCount = 0;
        jointBodies.Clear();
        activeJoints.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.body;
            var other = j.ConnectedBody;
            // A joint works while its own body does and, when it names one, its connected body too.
            if (own is null || own.listIndex < 0 || (other is not null && (other.listIndex < 0 || ReferenceEquals(other, own))))
            {
                j.heldTo = null;
                j.configured = false;
                continue;
            }
            if (!ReferenceEquals(j.heldTo, other)) j.configured = false;
            j.heldTo = other;
            activeJoints.Add(j);
            AddJointBody(own);
            if (other is not null) AddJointBody(other);
        }
    }

    void AddJointBody(Rigidbody b)
    {
        if (b.jointCount++ == 0) jointBodies.Add(b);
    }

    /// <summary>The poses the held bodies start the step from, taken before any of them or their parents moves.</summary>
    void TakeJointedStartPoses()
    {
        if (jointsChanged) RefreshJoints();
        for (int i = 0; i < jointBodies.Count; i++)
        {
            var b = jointBodies[i];
            var tf = b.transform;
            b.simPosition = tf.Position;
            b.simRotation = tf.Rotation;
            b.massOffset = MassOffset(b);
            int depth = 0;
            for (var p = tf.Parent; p is not null; p = p.Parent) depth++;
            b.jointDepth = depth;
        }
        // A joint takes hold as the bodies stood before this step moved them.
        for (int i = 0; i < activeJoints.Count; i++)
        {
            var j = activeJoints[i];
            if (!j.configured) j.Configure();
        }
        // Parents first, so that placing a child afterwards is where it stays; the list is short.
        for (int i = 1; i < jointBodies.Count; i++)
        {
            var item = jointBodies[i];
            int k = i - 1;
            while (k >= 0 && jointBodies[k].jointDepth > item.jointDepth)
            {
                jointBodies[k + 1] = jointBodies[k];
                k--;
            }
            jointBodies[k + 1] = item;
        }
    }

    /// <summary>From the body's origin to the middle of its colliders, weighted by the room each takes, in its turned frame.</summary>
    static Vector3 MassOffset(Rigidbody b)
    {
        var list = b.colliders;
        var sum = Vector3.Zero;
        float weight = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsTrigger) continue;
            var e = c.bounds.Extents;
            float w = MathF.Max(e.X * e.Y * e.Z, 1e-9f);
            sum += c.shape.Center * w;
            weight += w;
        }
        if (weight <= 0f) return Vector3.Zero;
        var tf = b.transform;
        return Vector3.Transform(sum / weight - tf.Position, Quaternion.Inverse(tf.Rotation));
    }

    static bool MovesFreely(Rigidbody b) => !b.IsKinematic && !b.IsDrivenByMotor;

    /// <summary>Puts each held dynamic body back where the step left it, should a parent moved later have carried it off.</summary>
    void PlaceJointedBodies()
    {
        for (int i = 0; i < jointBodies.Count; i++)
        {
            var b = jointBodies[i];
            if (!MovesFreely(b)) continue;
            var tf = b.transform;
            if (tf.Position != b.simPosition || tf.Rotation != b.simRotation)
            {
                tf.SetPositionAndRotation(b.simPosition, b.simRotation);
                SyncBody(b);
            }
            b.lastStepPosition = tf.Position;
            b.physicsVersion = tf.Version;
        }
    }

    void SolveJoints(float dt)
    {
        if (activeJoints.Count == 0) return;
        // Joints between kinematic bodies (a live ragdoll the animation moves) have nothing to do.
        bool anyFree = false;
        for (int i = 0; i < jointBodies.Count && !anyFree; i++) anyFree = MovesFreely(jointBodies[i]);
        if (!anyFree) return;
        for (int i = 0; i < jointBodies.Count; i++)
        {
            var b = jointBodies[i];
            var tf = b.transform;
            // The solve moves centres of mass; origins are worked out again when the bodies are placed.
            b.solvePosition = b.solveStartPosition = tf.Position + Vector3.Transform(b.massOffset, tf.Rotation);
            b.solveRotation = b.solveStartRotation = tf.Rotation;
            if (MovesFreely(b))
            {
                bool posFrozen = (b.Constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition;
                b.solveInverseMass = posFrozen ? 0f : 1f / b.Mass;
                b.solveInverseInertia = (b.Constraints & RigidbodyConstraints.FreezeRotation) != 0 ? 0f : 1f / (b.Mass * TurningRadiusSquared(b));
            }
            else b.solveInverseMass = b.solveInverseInertia = 0f;
        }
        for (int pass = 0; pass < JointPasses; pass++)
            for (int i = 0; i < activeJoints.Count; i++) SolveJoint(activeJoints[i]);

        // What the passes moved is velocity; projection afterwards only puts a body back and adds none.
        for (int i = 0; i < jointBodies.Count; i++)
        {
            var b = jointBodies[i];
            if (!MovesFreely(b)) continue;
            var dx = b.solvePosition - b.solveStartPosition;
            var turn = Quaternion.Normalize(b.solveRotation * Quaternion.Inverse(b.solveStartRotation));
            var dw = RotationVector(turn);
            if (dx.LengthSquared() + dw.LengthSquared() < 1e-14f) continue;
            if (dx.LengthSquared() + dw.LengthSquared() > 1e-10f) b.WakeUp();
            b.SetVelocityFromStep(b.Velocity + FreezeAxes(dx / dt, b.Constraints, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ));
            b.SetAngularVelocityFromStep(b.AngularVelocity + dw / dt);
        }
        for (int i = 0; i < activeJoints.Count; i++)
        {
            var j = activeJoints[i];
            if (j.EnableProjection) Project(j);
        }

        for (int i = 0; i < jointBodies.Count; i++)
        {
            var b = jointBodies[i];
            if (!MovesFreely(b)) continue;
            var tf = b.transform;
            var origin = b.solvePosition - Vector3.Transform(b.massOffset, b.solveRotation);
            if (tf.Position != origin || tf.Rotation != b.solveRotation)
            {
                tf.SetPositionAndRotation(origin, b.solveRotation);
                SyncBody(b);
            }
            b.lastStepPosition = tf.Position;
            b.physicsVersion = tf.Version;
        }
    }

    /// <summary>Where the joint's anchor on <paramref name="b"/> is, from its centre of mass, as the solve has it turned now.</summary>
    static Vector3 AnchorArm(Rigidbody b, Vector3 localAnchor) =>
        Vector3.Transform(localAnchor * b.transform.LossyScale - b.massOffset, b.solveRotation);

    /// <summary>
    /// The body's turning inertia per unit mass about its centre of mass: each collider counted as a solid box
    /// round its shape, moved out to where it sits.
    /// </summary>
    static float TurningRadiusSquared(Rigidbody b)
    {
        float sum = 0f;
        int n = 0;
        var origin = b.solveStartPosition;
        var list = b.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var bounds = list[i].bounds;
            var e = bounds.Extents;
            sum += 2f / 9f * e.LengthSquared() + 2f / 3f * (bounds.Center - origin).LengthSquared();
            n++;
        }
        return n == 0 ? 0.01f : MathF.Max(sum / n, 1e-4f);
    }

    void SolveJoint(CharacterJoint j)
    {
        var a = j.body!;
        var b = j.heldTo;
        float stiffness = j.EnablePreprocessing ? 1f : 0.5f;

        // Anchors together.
        var rA = AnchorArm(a, j.Anchor);
        var pA = a.solvePosition + rA;
        Vector3 rB = default, pB;
        if (b is null) pB = j.ConnectedAnchor;
        else
        {
            rB = AnchorArm(b, j.ConnectedAnchor);
            pB = b.solvePosition + rB;
        }
        var gap = pB - pA;
        float c = gap.Length();
        if (c > 1e-7f)
        {
            var n = gap / c;
            float wA = a.solveInverseMass + a.solveInverseInertia * Vector3.Cross(rA, n).LengthSquared();
            float wB = b is null ? 0f : b.solveInverseMass + b.solveInverseInertia * Vector3.Cross(rB, n).LengthSquared();
            if (wA + wB > 0f)
            {
                var impulse = n * (stiffness * c / (wA + wB));
                a.solvePosition += impulse * a.solveInverseMass;
                a.solveRotation = Turned(a.solveRotation, Vector3.Cross(rA, impulse) * a.solveInverseInertia);
                if (b is not null)
                {
                    b.solvePosition -= impulse * b.solveInverseMass;
                    b.solveRotation = Turned(b.solveRotation, -Vector3.Cross(rB, impulse) * b.solveInverseInertia);
                }
            }
        }

        // Turn within the limits.
        float iA = a.solveInverseInertia, iB = b?.solveInverseInertia ?? 0f;
        if (iA + iB <= 0f) return;
        if (!LimitError(j, a.solveRotation, b?.solveRotation ?? Quaternion.Identity, out var error)) return;
        error *= stiffness;
        a.solveRotation = Turned(a.solveRotation, error * (iA / (iA + iB)));
        if (b is not null) b.solveRotation = Turned(b.solveRotation, -error * (iB / (iA + iB)));
    }

    /// <summary>
    /// The world rotation vector that would bring this body's turn back within the joint's limits, holding the
    /// connected body still; false when it is within them.
    /// </summary>
    static bool LimitError(CharacterJoint j, Quaternion own, Quaternion connected, out Vector3 error)
    {
        error = default;
        // own = connected × rest × d: d is the deviation in this body's space.
        var d = Quaternion.Normalize(Quaternion.Inverse(j.restTurn) * Quaternion.Inverse(connected) * own);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var v = new Vector3(d.X, d.Y, d.Z);
        var axis = j.twistAxis;
        float p = Vector3.Dot(v, axis);
        var twist = new Quaternion(axis * p, d.W);
        float twistLength = twist.Length();
        twist = twistLength > 1e-6f ? Quaternion.Multiply(twist, 1f / twistLength) : Quaternion.Identity;
        var swing = d * Quaternion.Inverse(twist);
        if (swing.W < 0f) swing = Quaternion.Negate(swing);

        float twistAngle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(twist.X, twist.Y, twist.Z), axis), twist.W);
        var swingVector = RotationVector(swing);
        float s1 = Vector3.Dot(swingVector, j.swingAxis1), s2 = Vector3.Dot(swingVector, j.swingAxis2);

        float low = Radians(MathF.Min(j.LowTwistLimit, j.HighTwistLimit)), high = Radians(MathF.Max(j.LowTwistLimit, j.HighTwistLimit));
        float t = Math.Clamp(twistAngle, low, high);
        float l1 = Radians(MathF.Max(j.Swing1Limit, 0f)), l2 = Radians(MathF.Max(j.Swing2Limit, 0f));
        float c1 = s1, c2 = s2;
        if (l1 <= 0f || l2 <= 0f)
        {
            c1 = Math.Clamp(s1, -l1, l1);
            c2 = Math.Clamp(s2, -l2, l2);
        }
        else
        {
            float e = s1 * s1 / (l1 * l1) + s2 * s2 / (l2 * l2);
            if (e > 1f)
            {
                float scale = 1f / MathF.Sqrt(e);
                c1 = s1 * scale;
                c2 = s2 * scale;
            }
        }
        const float Slack = 1e-5f;
        if (MathF.Abs(t - twistAngle) < Slack && MathF.Abs(c1 - s1) < Slack && MathF.Abs(c2 - s2) < Slack) return false;

        var limitedSwing = FromRotationVector(j.swingAxis1 * c1 + j.swingAxis2 * c2);
        var limited = limitedSwing * Quaternion.CreateFromAxisAngle(axis, t);
        var target = connected * j.restTurn * limited;
        error = RotationVector(Quaternion.Normalize(target * Quaternion.Inverse(own)));
        return true;
    }

    void Project(CharacterJoint j)
    {
        var a = j.body!;
        if (a.solveInverseMass <= 0f && a.solveInverseInertia <= 0f) return;
        var b = j.heldTo;
        if (a.solveInverseInertia > 0f && LimitError(j, a.solveRotation, b?.solveRotation ?? Quaternion.Identity, out var error))
        {
            float angle = error.Length();
            float allowed = Radians(MathF.Max(j.ProjectionAngle, 0f));
            if (angle > allowed) a.solveRotation = Turned(a.solveRotation, error * ((angle - allowed) / angle));
        }
        if (a.solveInverseMass <= 0f) return;
        var pA = a.solvePosition + AnchorArm(a, j.Anchor);
        var pB = b is null ? j.ConnectedAnchor : b.solvePosition + AnchorArm(b, j.ConnectedAnchor);
        var gap = pB - pA;
        float c = gap.Length();
        float allowedDistance = MathF.Max(j.ProjectionDistance, 0f);
        if (c > allowedDistance) a.solvePosition += gap * ((c - allowedDistance) / c);
    }

    static float Radians(float degrees) => degrees * (MathF.PI / 180f);

    /// <summary>The rotation turned further by the rotation vector <paramref name="w"/> (axis times angle, in world space).</summary>
    static Quaternion Turned(Quaternion q, Vector3 w)
    {
        float angle = w.Length();
        if (angle < 1e-9f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / angle, angle) * q);
    }

    static Quaternion FromRotationVector(Vector3 w)
    {
        float angle = w.Length();
        return angle < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(w / angle, angle);
    }

    /// <summary>The axis times the angle of a rotation, the short way round.</summary>
    static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0f) q = Quaternion.Negate(q);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < 1e-9f) return 2f * v;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v * (angle / s);
    }
}
