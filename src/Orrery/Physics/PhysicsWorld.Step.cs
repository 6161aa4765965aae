using System.Numerics;
using System.Runtime.InteropServices;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>The fixed step: motors, then bodies (forces, integration, pushes out of solids), then contacts.</summary>
public sealed partial class PhysicsWorld
{
    const int SleepSteps = 10;

    readonly List<CharacterMotor> motorScratch = new();
    readonly List<Collider> stepCandidates = new();
    bool stepping;

    static readonly Comparison<Collider> byJoinOrder = static (x, y) => x.moverIndex.CompareTo(y.moverIndex);

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds; the host calls it in every fixed step.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f)) throw new ArgumentOutOfRangeException(nameof(deltaTime), "A step must last longer than zero.");
        if (stepping) throw new InvalidOperationException("A physics step can't start inside another one.");
        stepping = true;
        try
        {
            StepCount++;
            SyncTransforms();
            moverExtentStale = true;
            WakeMovedBodies();
            StepMotors(deltaTime);
            StepBodies(deltaTime);
            SolveJoints(deltaTime);
            FindPairs();
            SendCallbacks();
        }
        finally
        {
            stepping = false;
        }
    }

    void WakeMovedBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.sleeping && b.physicsVersion != int.MinValue && b.transform.Version != b.physicsVersion) b.WakeUp();
        }
    }

    void StepMotors(float dt)
    {
        motorScratch.Clear();
        motorScratch.AddRange(motors);
        for (int i = 0; i < motorScratch.Count; i++)
        {
            var m = motorScratch[i];
            if (m.IsActiveAndEnabled) m.Simulate(this, dt);
        }
        motorScratch.Clear();
    }

    void StepBodies(float dt)
    {
        TakeJointedStartPoses();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var tf = b.transform;
            if (b.IsDrivenByMotor)
            {
                b.lastStepPosition = tf.Position;
                b.physicsVersion = tf.Version;
                continue;
            }
            if (b.pendingPosition is not null || b.pendingRotation is not null)
            {
                // A kinematic body is synced just below; a dynamic one may sleep through this step and waits for the next sync.
                using (new SyncedMove(this, b.IsKinematic ? tf : null))
                    tf.SetPositionAndRotation(b.pendingPosition ?? tf.Position, b.pendingRotation ?? tf.Rotation);
                b.pendingPosition = null;
                b.pendingRotation = null;
                if (b.jointCount > 0) (b.simPosition, b.simRotation) = (tf.Position, tf.Rotation);
            }
            if (b.IsKinematic)
            {
                var p = tf.Position;
                b.SetVelocityFromStep((p - b.lastStepPosition) / dt);
                b.lastStepPosition = p;
                b.physicsVersion = tf.Version;
                SyncBody(b);
                continue;
            }
            if (!b.sleeping)
            {
                Integrate(b, dt);
                if (b.jointCount > 0) (b.simPosition, b.simRotation) = (tf.Position, tf.Rotation);
            }
            b.lastStepPosition = tf.Position;
            b.physicsVersion = tf.Version;
        }
        PlaceJointedBodies();
    }

    void Integrate(Rigidbody b, float dt)
    {
        var tf = b.transform;
        var constraints = b.Constraints;
        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        v += b.accumulatedAcceleration * dt;
        b.accumulatedAcceleration = Vector3.Zero;
        if (b.Drag > 0f) v *= 1f / (1f + b.Drag * dt);
        v = FreezeAxes(v, constraints, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);

        var w = b.AngularVelocity;
        if (b.AngularDrag > 0f) w *= 1f / (1f + b.AngularDrag * dt);
        w = FreezeAxes(w, constraints, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);

        // A jointed body starts from where it stood before this step moved anything: a parent moved
        // earlier in the step has carried its transform along, which it must not follow.
        // It also turns about its centre of mass, where a limb's weight and pushes act, rather than its origin at the joint.
        bool held = b.jointCount > 0;
        var rotation = held ? b.simRotation : tf.Rotation;
        var position = held ? b.simPosition : tf.Position;
        var centre = held ? position + Vector3.Transform(b.massOffset, rotation) : position;
        float angle = w.Length() * dt;
        if (angle > 1e-9f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rotation);
        centre += v * dt;
        using (new SyncedMove(this, tf)) tf.SetPositionAndRotation(held ? centre - Vector3.Transform(b.massOffset, rotation) : centre, rotation);
        SyncBody(b);
        PushOut(b, ref v);
        b.SetVelocityFromStep(v);
        b.SetAngularVelocityFromStep(w);

        float energy = 0.5f * (v.LengthSquared() + w.LengthSquared());
        if (energy < SleepThreshold)
        {
            if (++b.stillSteps >= SleepSteps) b.Sleep();
        }
        else b.stillSteps = 0;
    }

    /// <summary>
    /// While it lasts, moves of a body's transform are not queued for the next sync: the step syncs the body's colliders
    /// itself straight after, and the next sync would only read them again to find them synced.
    /// </summary>
    readonly ref struct SyncedMove
    {
        readonly PhysicsWorld world;

        public SyncedMove(PhysicsWorld world, Transform? body)
        {
            this.world = world;
            world.movingBody = body;
        }

        public void Dispose() => world.movingBody = null;
    }

    static Vector3 FreezeAxes(Vector3 v, RigidbodyConstraints c, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z)
    {
        if ((c & x) != 0) v.X = 0f;
        if ((c & y) != 0) v.Y = 0f;
        if ((c & z) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Moves a dynamic body out of the solid colliders it sank into and takes away the velocity into them.</summary>
    void PushOut(Rigidbody b, ref Vector3 v)
    {
        for (int iteration = 0; iteration < 4; iteration++)
        {
            bool pushed = false;
            var own = b.colliders;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (c.IsTrigger) continue;
                int layer = c.layer;
                // Both found where the collider stands before any push; the statics pushed out of first, from what
                // their grid lists of them, then the colliders of bodies in the order they joined.
                var at = c.bounds;
                var statics = grid.Near(at, ref c.staticsNear);
                stepCandidates.Clear();
                GatherSolids(at, stepCandidates, b, movers: true);
                for (int j = 0; j < statics.Length; j++)
                {
                    ref readonly var s = ref statics[j];
                    if (s.IsTrigger || !s.Bounds.Intersects(at) || !LayersCollide(layer, s.Layer)) continue;
                    float sep = Geometry.Separation(c.shape, StaticShape(s), out var n, out _);
                    if (sep >= -1e-5f) continue;
                    if (PushAway(b, table.ColliderAt(s.Slot).transform, n, sep, ref v)) pushed = true;
                }
                for (int j = 0; j < stepCandidates.Count; j++)
                {
                    var o = stepCandidates[j];
                    if (!LayersCollide(layer, o.layer)) continue;
                    if (o.body is not null && HeldTogether(b, o.body)) continue;
                    float sep = Geometry.Separation(c.shape, o.shape, out var n, out _);
                    if (sep >= -1e-5f) continue;
                    if (PushAway(b, o.transform, n, sep, ref v)) pushed = true;
                }
            }
            if (!pushed) break;
        }
        stepCandidates.Clear();
    }

    /// <summary>Moves the body out of what its collider sank into by <paramref name="sep"/> along <paramref name="n"/>; whether it moved.</summary>
    bool PushAway(Rigidbody b, Transform other, Vector3 n, float sep, ref Vector3 v)
    {
        // A body carried by another (a tool in a hand) is not pushed by its carrier, nor by what it carries.
        // Asked only of what it sank into: the walk up the parents reads objects spread over memory.
        var tf = b.transform;
        if (tf.IsChildOf(other) || other.IsChildOf(tf)) return false;
        var push = FreezeAxes(n * -sep, b.Constraints, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
        if (push.LengthSquared() < 1e-12f) return false;
        using (new SyncedMove(this, tf)) tf.Position += push;
        SyncBody(b);
        float into = Vector3.Dot(v, n);
        if (into < 0f) v -= n * into;
        return true;
    }

    /// <summary>The registered solid colliders whose bounds meet <paramref name="box"/>, leaving out those of <paramref name="exclude"/>.</summary>
    /// <remarks>The statics come first, then the colliders of bodies in the order they joined: pushes out of them depend on the order.</remarks>
    internal void GatherSolids(in Bounds box, List<Collider> into, Rigidbody? exclude) => GatherSolids(box, into, exclude, movers: false);

    /// <summary>The same; with <paramref name="movers"/> only the colliders of bodies.</summary>
    void GatherSolids(in Bounds box, List<Collider> into, Rigidbody? exclude, bool movers)
    {
        int start = into.Count;
        if (!movers) grid.Query(box, into);
        int firstMover = into.Count;
        moverGrid.Query(box, into);
        // Drop the triggers and the excluded body's colliders in place.
        int k = start;
        for (int i = start; i < firstMover; i++)
            if (!into[i].IsTrigger) into[k++] = into[i];
        int moversFrom = k;
        for (int i = firstMover; i < into.Count; i++)
        {
            var c = into[i];
            if (c.IsTrigger || (exclude is not null && ReferenceEquals(c.body, exclude))) continue;
            into[k++] = c;
        }
        into.RemoveRange(k, into.Count - k);
        CollectionsMarshal.AsSpan(into)[moversFrom..].Sort(byJoinOrder);
    }
}
