using System.Numerics;
using System.Runtime.InteropServices;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// The physics of one host. Each fixed step, after the behaviours' <c>FixedUpdate</c>, it reads the
/// colliders' poses, steps the character motors and the dynamic bodies, finds the overlapping and
/// touching pairs and sends the trigger and contact callbacks: exits first, then enters, then stays
/// (the step of an enter included), each in the order the colliders first took part in physics.
/// A pair needs a body on at least one side; two colliders of one body never pair. Queries (ray
/// casts, overlaps) can be made at any time and see the transforms as they are.
/// </summary>
public sealed class PhysicsWorld : IHostModule, IFrameSystem
{
    /// <summary>The broad phase's cell edge in world units.</summary>
    public const float DefaultCellSize = 4f;
    const int SleepSteps = 10;

    GameHost host = null!;
    readonly List<Collider> colliders = new();
    // Transforms with colliders that moved (or whose colliders changed) since the last sync, each once.
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> movers = new();      // colliders that belong to a body, in the order they joined
    readonly List<Collider> cellOrder = new();   // the same, kept in the order of their first cells, for pair finding
    readonly List<Rigidbody> bodies = new();
    readonly List<CharacterMotor> motors = new();
    readonly List<CharacterMotor> motorScratch = new();
    readonly BroadPhaseGrid grid = new(DefaultCellSize);       // colliders without a body
    readonly BroadPhaseGrid moverGrid = new(DefaultCellSize);  // colliders of bodies, moved along as they move
    readonly Dictionary<long, ContactPair> pairs = new();
    readonly Stack<ContactPair> pairPool = new();
    readonly List<ContactPair> exits = new();
    readonly List<ContactPair> enters = new();
    readonly List<ContactPair> current = new();
    readonly List<long> keyScratch = new();
    readonly List<Collider> stepCandidates = new();
    readonly List<Collider> queryCandidates = new();
    readonly List<Collider> overlapHits = new();
    readonly List<RaycastHit> rayHits = new();
    readonly List<Behaviour> receivers = new();
    readonly uint[] layerCollision = new uint[32];
    int nextColliderId;
    int queryStamp;
    int stepStamp;
    bool bodiesChanged;
    bool stepping;

    static readonly Comparison<Collider> byId = static (x, y) => x.id.CompareTo(y.id);
    static readonly Comparison<Collider> byJoinOrder = static (x, y) => x.moverIndex.CompareTo(y.moverIndex);
    static readonly Comparison<RaycastHit> byDistance = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider!.id.CompareTo(y.Collider!.id);
    };

    public PhysicsWorld() => Array.Fill(layerCollision, uint.MaxValue);

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that don't say otherwise see triggers; off, so ray casts pass through trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Solid colliders closer than this count as touching.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    /// <summary>Kinetic energy per unit mass below which a still dynamic body falls asleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount { get; private set; }

    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Pairs overlapping or touching as of the last step.</summary>
    public int PairCount => pairs.Count;

    void IHostModule.Attach(GameHost host)
    {
        this.host = host;
        host.AddSystem(FramePhase.FixedStep, this);
    }

    void IFrameSystem.Run(GameHost h) => Simulate(h.Time.FixedDeltaTime);

    // ---- Layers ----

    /// <summary>Stops (or restarts) contacts, triggers and pushes between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31.");
        if (ignore)
        {
            layerCollision[layer1] &= ~(1u << layer2);
            layerCollision[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollision[layer1] |= 1u << layer2;
            layerCollision[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31.");
        return (layerCollision[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (layerCollision[a] & (1u << b)) != 0;

    // ---- Membership ----

    internal void Register(Collider c)
    {
        if (c.registered) return;
        if (c.id == 0) c.id = ++nextColliderId;
        c.registered = true;
        c.epoch++;
        c.tf = c.transform;
        c.body = null;
        c.syncedVersion = int.MinValue;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.tf.physicsWorld = this;
        c.tf.physicsColliders++;
        Moved(c.tf);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.epoch++;
        int last = colliders.Count - 1;
        var shifted = colliders[last];
        colliders[c.listIndex] = shifted;
        shifted.listIndex = c.listIndex;
        colliders.RemoveAt(last);
        c.listIndex = -1;
        c.tf!.physicsColliders--;
        SetBody(c, null);
        grid.Remove(c);
    }

    internal void Register(Rigidbody b)
    {
        if (b.listIndex >= 0) return;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        b.lastStepPosition = b.transform.Position;
        b.physicsVersion = int.MinValue;
        bodiesChanged = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.listIndex < 0) return;
        bodies.RemoveAt(b.listIndex);
        for (int i = b.listIndex; i < bodies.Count; i++) bodies[i].listIndex = i;
        b.listIndex = -1;
        // Its colliders count as static until the next sync finds them another body, if any.
        for (int i = b.colliders.Count - 1; i >= 0; i--) SetBody(b.colliders[i], null);
        bodiesChanged = true;
    }

    internal void Register(CharacterMotor m)
    {
        if (!motors.Contains(m)) motors.Add(m);
    }

    internal void Unregister(CharacterMotor m) => motors.Remove(m);

    void SetBody(Collider c, Rigidbody? b)
    {
        if (ReferenceEquals(c.body, b)) return;
        if (c.body is not null)
        {
            c.body.colliders.Remove(c);
            RemoveMover(c);
        }
        c.body = b;
        if (b is not null)
        {
            b.colliders.Add(c);
            grid.Remove(c);
            c.moverIndex = movers.Count;
            movers.Add(c);
            cellOrder.Add(c);
            // The sync that found the body lists it in the mover grid once its shape is built.
        }
        else if (c.registered)
        {
            // Back among the statics: the next sync lists it in the grid.
            c.syncedShapeVersion = int.MinValue;
            Moved(c.tf!);
        }
    }

    void RemoveMover(Collider c)
    {
        if (c.moverIndex < 0) return;
        movers.RemoveAt(c.moverIndex);
        for (int i = c.moverIndex; i < movers.Count; i++) movers[i].moverIndex = i;
        c.moverIndex = -1;
        moverGrid.Remove(c);
        cellOrder.Remove(c);
    }

    // ---- Poses ----

    /// <summary>Brings every collider's world shape in line with its transform; only moved ones are recomputed.</summary>
    public void SyncTransforms()
    {
        bool resolve = bodiesChanged;
        bodiesChanged = false;
        if (resolve)
        {
            for (int i = 0; i < movedTransforms.Count; i++) movedTransforms[i].physicsQueued = false;
            movedTransforms.Clear();
            for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i], true, true);
            return;
        }
        // A sync can queue again what it has just handled; by index, so that is handled too.
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsQueued = false;
            var list = t.gameObject.components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider { registered: true } c && ReferenceEquals(c.world, this)) SyncCollider(c, false, true);
        }
        movedTransforms.Clear();
    }

    /// <summary>Called by a transform that carries colliders whenever its world pose changes.</summary>
    internal void Moved(Transform t)
    {
        if (t.physicsQueued) return;
        t.physicsQueued = true;
        movedTransforms.Add(t);
    }

    internal void ShapeChanged(Collider c) => Moved(c.tf!);

    void SyncCollider(Collider c, bool resolveBody, bool mayChangeBody)
    {
        var tf = c.tf!;
        int version = tf.Version;
        bool moved = version != c.syncedVersion;
        if (!moved && !resolveBody && c.shapeVersion == c.syncedShapeVersion) return;
        // A move may have been a change of parent, and with it of body.
        if (moved || resolveBody)
        {
            var body = c.FindBody();
            if (mayChangeBody) SetBody(c, body);
            else if (!ReferenceEquals(body, c.body)) bodiesChanged = true; // settled at the next sync
        }
        c.shape = c.BuildShape(tf.Position, tf.Rotation, tf.LossyScale);
        c.bounds = c.shape.ComputeBounds();
        c.syncedVersion = tf.Version;
        c.syncedShapeVersion = c.shapeVersion;
        if (c.body is null) grid.Update(c);
        else moverGrid.Update(c);
    }

    /// <summary>Refreshes the shapes of a body's colliders after the step moved it; their membership stays as it is.</summary>
    internal void SyncBody(Rigidbody b)
    {
        var list = b.colliders;
        for (int i = 0; i < list.Count; i++) SyncCollider(list[i], false, false);
    }

    // ---- The step ----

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
            moverGrid.ResetExtent(movers);
            WakeMovedBodies();
            StepMotors(deltaTime);
            StepBodies(deltaTime);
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
                tf.SetPositionAndRotation(b.pendingPosition ?? tf.Position, b.pendingRotation ?? tf.Rotation);
                b.pendingPosition = null;
                b.pendingRotation = null;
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
            if (!b.sleeping) Integrate(b, dt);
            b.lastStepPosition = tf.Position;
            b.physicsVersion = tf.Version;
        }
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

        var rotation = tf.Rotation;
        float angle = w.Length() * dt;
        if (angle > 1e-9f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rotation);
        tf.SetPositionAndRotation(tf.Position + v * dt, rotation);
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
        var tf = b.transform;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            bool pushed = false;
            var own = b.colliders;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (c.IsTrigger) continue;
                stepCandidates.Clear();
                GatherSolids(c.bounds, stepCandidates, b);
                int layer = c.gameObject.Layer;
                for (int j = 0; j < stepCandidates.Count; j++)
                {
                    var o = stepCandidates[j];
                    if (!LayersCollide(layer, o.gameObject.Layer)) continue;
                    // A body carried by another (a tool in a hand) is not pushed by its carrier, nor by what it carries.
                    var other = o.transform;
                    if (tf.IsChildOf(other) || other.IsChildOf(tf)) continue;
                    float sep = Geometry.Separation(c.shape, o.shape, out var n, out _);
                    if (sep >= -1e-5f) continue;
                    var push = FreezeAxes(n * -sep, b.Constraints, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
                    if (push.LengthSquared() < 1e-12f) continue;
                    tf.Position += push;
                    SyncBody(b);
                    float into = Vector3.Dot(v, n);
                    if (into < 0f) v -= n * into;
                    pushed = true;
                }
            }
            if (!pushed) break;
        }
        stepCandidates.Clear();
    }

    /// <summary>The registered solid colliders whose bounds meet <paramref name="box"/>, leaving out those of <paramref name="exclude"/>.</summary>
    /// <remarks>The statics come first, then the colliders of bodies in the order they joined: pushes out of them depend on the order.</remarks>
    internal void GatherSolids(in Bounds box, List<Collider> into, Rigidbody? exclude)
    {
        int start = into.Count;
        grid.Query(box, into);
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

    // ---- Pairs ----

    void FindPairs()
    {
        stepStamp++;
        keyScratch.Clear();
        foreach (var entry in pairs)
        {
            if (entry.Value.StillValid) continue;
            exits.Add(entry.Value);
            keyScratch.Add(entry.Key);
        }
        for (int i = 0; i < keyScratch.Count; i++) pairs.Remove(keyScratch[i]);

        // Each body's collider against the statics and against the colliders of bodies that joined after it,
        // so each pair of bodies is tested once. They go through in the order of their cells, so neighbours
        // follow each other and what one looked up is still in the cache for the next; the list barely changes
        // from step to step, so the sort is nearly free.
        var order = cellOrder;
        for (int i = 1; i < order.Count; i++)
        {
            var item = order[i];
            long key = item.cellOrderKey;
            int j = i - 1;
            while (j >= 0 && order[j].cellOrderKey > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        float offset = ContactOffset;
        for (int i = 0; i < order.Count; i++)
        {
            var m = order[i];
            var box = m.bounds;
            box.Extents += new Vector3(offset);
            stepCandidates.Clear();
            grid.Query(box, stepCandidates);
            moverGrid.Query(box, stepCandidates);
            for (int j = 0; j < stepCandidates.Count; j++)
            {
                var o = stepCandidates[j];
                if (o.moverIndex >= 0 && (o.moverIndex <= m.moverIndex || ReferenceEquals(o.body, m.body))) continue;
                TestPair(m, o);
            }
        }
        stepCandidates.Clear();

        keyScratch.Clear();
        foreach (var entry in pairs)
        {
            var p = entry.Value;
            if (p.Stamp != stepStamp)
            {
                exits.Add(p);
                keyScratch.Add(entry.Key);
                continue;
            }
            current.Add(p);
            if (p.IsNew) enters.Add(p);
        }
        for (int i = 0; i < keyScratch.Count; i++) pairs.Remove(keyScratch[i]);
        keyScratch.Clear();
        SortByKey(exits);
        SortByKey(enters);
        SortByKey(current);
    }

    /// <summary>Sorts pairs by their keys, taken out beside them first: comparing through the pairs would reach into each one many times.</summary>
    void SortByKey(List<ContactPair> list)
    {
        keyScratch.Clear();
        for (int i = 0; i < list.Count; i++) keyScratch.Add(list[i].Key);
        CollectionsMarshal.AsSpan(keyScratch).Sort(CollectionsMarshal.AsSpan(list));
        keyScratch.Clear();
    }

    void TestPair(Collider a, Collider b)
    {
        var ba = a.body;
        var bb = b.body;
        if (ba is null && bb is null) return;
        if (ba is not null && ReferenceEquals(ba, bb)) return;
        if (!LayersCollide(a.gameObject.Layer, b.gameObject.Layer)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Measured from the lower id's side whichever way the pair was found, so the contact doesn't depend on the search.
        Collider lo = a, hi = b;
        if (a.id > b.id)
        {
            lo = b;
            hi = a;
        }
        float sep = Geometry.Separation(lo.shape, hi.shape, out var normal, out var pointOnHi);
        if (sep > (trigger ? 0f : ContactOffset)) return;

        long key = ((long)lo.id << 32) | (uint)hi.id;
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair.Key = key;
            pair.Lo = lo;
            pair.Hi = hi;
            pair.EpochLo = lo.epoch;
            pair.EpochHi = hi.epoch;
            pair.IsTrigger = trigger;
            pair.IsNew = true;
            pairs.Add(key, pair);
        }
        pair.Stamp = stepStamp;
        pair.BodyLo = lo.body;
        pair.BodyHi = hi.body;
        pair.Normal = normal;
        pair.PointOnHi = pointOnHi;
        pair.Separation = sep;
    }

    enum Phase { Enter, Stay, Exit }

    void SendCallbacks()
    {
        try
        {
            for (int i = 0; i < exits.Count; i++)
            {
                var p = exits[i];
                WakeDynamic(p.BodyLo);
                WakeDynamic(p.BodyHi);
                Send(p, Phase.Exit);
            }
            for (int i = 0; i < enters.Count; i++)
            {
                enters[i].IsNew = false;
                Send(enters[i], Phase.Enter);
            }
            for (int i = 0; i < current.Count; i++) Send(current[i], Phase.Stay);
        }
        finally
        {
            for (int i = 0; i < exits.Count; i++)
            {
                var p = exits[i];
                p.Lo = null!;
                p.Hi = null!;
                p.BodyLo = null;
                p.BodyHi = null;
                pairPool.Push(p);
            }
            for (int i = 0; i < enters.Count; i++) enters[i].IsNew = false;
            exits.Clear();
            enters.Clear();
            current.Clear();
        }
    }

    static void WakeDynamic(Rigidbody? b)
    {
        if (b is not null && !b.IsKinematic) b.WakeUp();
    }

    void Send(ContactPair p, Phase phase)
    {
        var lo = p.Lo;
        var hi = p.Hi;
        if (p.IsTrigger)
        {
            if (GatherReceivers(lo, p.BodyLo)) Deliver(phase, hi, null);
            if (GatherReceivers(hi, p.BodyHi)) Deliver(phase, lo, null);
            return;
        }
        bool touching = phase != Phase.Exit;
        var vLo = p.BodyLo?.Velocity ?? Vector3.Zero;
        var vHi = p.BodyHi?.Velocity ?? Vector3.Zero;
        // A side nobody listens to (most statics) leaves its collision untouched: in a large field those are cache misses.
        if (GatherReceivers(lo, p.BodyLo))
        {
            p.CollisionLo.Set(lo, hi, p.BodyHi, vLo - vHi, touching, p.PointOnHi, p.Normal, p.Separation);
            Deliver(phase, hi, p.CollisionLo);
        }
        if (GatherReceivers(hi, p.BodyHi))
        {
            p.CollisionHi.Set(hi, lo, p.BodyLo, vHi - vLo, touching, p.PointOnHi + p.Normal * p.Separation, -p.Normal, p.Separation);
            Deliver(phase, lo, p.CollisionHi);
        }
    }

    /// <summary>Takes the running behaviours on the collider's object and, when it is another one, on its body's object; whether there are any.</summary>
    bool GatherReceivers(Collider self, Rigidbody? body)
    {
        receivers.Clear();
        var go = self.gameObject;
        CollectReceivers(self.receivers.Of(go));
        if (body is not null && !ReferenceEquals(body.gameObject, go)) CollectReceivers(body.receivers.Of(body.gameObject));
        return receivers.Count > 0;
    }

    /// <summary>Calls the behaviours <see cref="GatherReceivers"/> took.</summary>
    void Deliver(Phase phase, Collider other, Collision? collision)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        if (collision is null) r.OnTriggerEnter(other);
                        else r.OnCollisionEnter(collision);
                        break;
                    case Phase.Stay:
                        if (collision is null) r.OnTriggerStay(other);
                        else r.OnCollisionStay(collision);
                        break;
                    default:
                        if (collision is null) r.OnTriggerExit(other);
                        else r.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception e) when (!host.RethrowCallbackExceptions)
            {
                host.Log.Error($"{r.GetType().Name}.{CallbackName(phase, collision is null)} on '{r.Name}' threw: {e}");
            }
        }
        receivers.Clear();
    }

    static string CallbackName(Phase phase, bool trigger) => (phase, trigger) switch
    {
        (Phase.Enter, true) => "OnTriggerEnter",
        (Phase.Stay, true) => "OnTriggerStay",
        (Phase.Exit, true) => "OnTriggerExit",
        (Phase.Enter, false) => "OnCollisionEnter",
        (Phase.Stay, false) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    /// <remarks>Those running now are taken before any is called, so one enabled by a callback waits for the next.</remarks>
    void CollectReceivers(Behaviour[] cached)
    {
        for (int i = 0; i < cached.Length; i++)
            if (cached[i].IsActiveAndEnabled) receivers.Add(cached[i]);
    }

    // ---- Queries ----

    bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    static bool Accepts(Collider c, int layerMask, bool triggers) =>
        c.registered && (triggers || !c.IsTrigger) && (layerMask & (1 << c.gameObject.Layer)) != 0;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length; it is
    /// normalised) and reports the nearest collider it enters within <paramref name="maxDistance"/>.
    /// Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        SyncTransforms();
        var ray = new RayState(origin, dir, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction));
        CastRay(ref ray);

        if (ray.Best is null) return false;
        hitInfo = new RaycastHit(ray.Best, origin + dir * ray.BestDistance, ray.BestNormal, ray.BestDistance);
        return true;
    }

    /// <summary>
    /// Writes every collider the ray enters within <paramref name="maxDistance"/> into <paramref name="results"/>,
    /// nearest first, as many as fit; returns how many.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)) return 0;
        var dir = direction / len;
        SyncTransforms();
        rayHits.Clear();
        var ray = new RayState(origin, dir, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction)) { All = rayHits };
        CastRay(ref ray);
        rayHits.Sort(byDistance);
        int n = Math.Min(results.Length, rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = rayHits[i];
        rayHits.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches within <paramref name="maxDistance"/>; the distance is how far the
    /// centre travelled. Colliders the sphere starts inside are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(maxDistance) || maxDistance < 0f || !IsFinite(origin) || !float.IsFinite(len)
            || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        var dir = direction / len;
        SyncTransforms();
        bool triggers = HitsTriggers(queryTriggerInteraction);

        // Colliders are looked up along the part of the path that can reach them.
        float reach = maxDistance;
        if (float.IsPositiveInfinity(reach)) reach = MathF.Max(Reach(grid, origin, dir, radius), Reach(moverGrid, origin, dir, radius));
        var end = origin + dir * reach;
        var box = Bounds.FromMinMax(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        queryCandidates.Clear();
        grid.Query(box, queryCandidates);
        moverGrid.Query(box, queryCandidates);

        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default, bestPoint = default;
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            if (Geometry.CoreDistance(origin, origin, radius, c.shape, out _, out _) <= 0f) continue;
            if (!Geometry.Sweep(origin, origin, radius, dir, bestDistance, c.shape, 0f, out float d, out var n, out var p)) continue;
            if (best is not null && (d > bestDistance || (d == bestDistance && c.id > best.id))) continue;
            best = c;
            bestDistance = d;
            bestNormal = n;
            bestPoint = p;
        }
        queryCandidates.Clear();
        if (best is null) return false;
        hitInfo = new RaycastHit(best, bestPoint, bestNormal, bestDistance);
        return true;
    }

    /// <summary>How far along the path a sphere of <paramref name="radius"/> can still touch what <paramref name="g"/> lists.</summary>
    static float Reach(BroadPhaseGrid g, Vector3 origin, Vector3 dir, float radius)
    {
        var pad = new Vector3(radius + g.CellSize * 0.01f);
        if (g.HasExtent && ClipRay(origin, dir, g.ExtentMin - pad, g.ExtentMax + pad, out _, out float t1)) return MathF.Max(t1, 0f);
        return 0f;
    }

    /// <summary>Tests the ray against the oversized colliders of both grids, then walks the cells of each along it.</summary>
    void CastRay(ref RayState ray)
    {
        var oversized = grid.Oversized;
        for (int i = 0; i < oversized.Count; i++) ray.Test(oversized[i]);
        oversized = moverGrid.Oversized;
        for (int i = 0; i < oversized.Count; i++) ray.Test(oversized[i]);
        WalkGrid(grid, ref ray);
        WalkGrid(moverGrid, ref ray);
    }

    struct RayState(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Dir = dir;
        public float BestDistance = maxDistance;
        public Vector3 BestNormal;
        public Collider? Best;
        public List<RaycastHit>? All; // set to collect every hit instead of the nearest

        public void Test(Collider c)
        {
            if (!Accepts(c, mask, triggers)) return;
            if (!Geometry.Raycast(c.shape, Origin, Dir, BestDistance, out float d, out var n)) return;
            if (All is not null)
            {
                All.Add(new RaycastHit(c, Origin + Dir * d, n, d));
                return;
            }
            if (Best is not null && (d > BestDistance || (d == BestDistance && c.id > Best.id))) return;
            Best = c;
            BestDistance = d;
            BestNormal = n;
        }
    }

    /// <summary>Visits the cells of <paramref name="g"/> along the ray in order and stops once the best hit lies before the next cell.</summary>
    void WalkGrid(BroadPhaseGrid g, ref RayState ray)
    {
        if (!g.HasExtent || g.Count == g.Oversized.Count) return;
        var o = ray.Origin;
        var d = ray.Dir;
        var pad = new Vector3(g.CellSize * 0.01f);
        if (!ClipRay(o, d, g.ExtentMin - pad, g.ExtentMax + pad, out float t0, out float t1)) return;
        t0 = MathF.Max(t0, 0f);
        if (t0 > MathF.Min(t1, ray.BestDistance)) return;

        float size = g.CellSize;
        var p = o + d * t0;
        int cx = g.Cell(p.X), cy = g.Cell(p.Y), cz = g.Cell(p.Z);
        int sx = Math.Sign(d.X), sy = Math.Sign(d.Y), sz = Math.Sign(d.Z);
        float tMaxX = NextBoundary(p.X, d.X, cx, size, t0), tMaxY = NextBoundary(p.Y, d.Y, cy, size, t0), tMaxZ = NextBoundary(p.Z, d.Z, cz, size, t0);
        float dX = sx != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        float dY = sy != 0 ? size / MathF.Abs(d.Y) : float.PositiveInfinity;
        float dZ = sz != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        int stamp = ++queryStamp;

        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (g.TryGetCell(cx, cy, cz, out var list))
            {
                var items = list.Items;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = items[i].Collider;
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    ray.Test(c);
                }
            }
            float tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A hit exactly at the next cell's edge may yet lose to a lower id in that cell.
            if (tNext > t1 || tNext > ray.BestDistance) return;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { cx += sx; tMaxX += dX; }
            else if (tMaxY <= tMaxZ) { cy += sy; tMaxY += dY; }
            else { cz += sz; tMaxZ += dZ; }
        }
    }

    static float NextBoundary(float p, float d, int cell, float size, float t0)
    {
        if (d > 0f) return t0 + ((cell + 1) * size - p) / d;
        if (d < 0f) return t0 + (cell * size - p) / d;
        return float.PositiveInfinity;
    }

    static bool ClipRay(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return t1 >= 0f;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The colliders that overlap a sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    /// <summary>Writes the colliders that overlap a sphere into <paramref name="results"/>, as many as fit; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(center, radius), layerMask, queryTriggerInteraction);
        bool any = overlapHits.Count > 0;
        overlapHits.Clear();
        return any;
    }

    /// <summary>The colliders that overlap a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>, in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Box(center, Quaternion.Normalize(orientation), halfExtents), layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Overlap(WorldShape.Box(center, Quaternion.Normalize(orientation), halfExtents), layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    void Overlap(in WorldShape shape, int layerMask, QueryTriggerInteraction q)
    {
        overlapHits.Clear();
        if (!IsFinite(shape.Center) || !float.IsFinite(shape.Radius) || !IsFinite(shape.HalfExtents) || !IsFinite(shape.AxisX)) return;
        SyncTransforms();
        bool triggers = HitsTriggers(q);
        var box = shape.ComputeBounds();
        queryCandidates.Clear();
        grid.Query(box, queryCandidates);
        moverGrid.Query(box, queryCandidates);
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            if (Geometry.Separation(shape, c.shape, out _, out _) <= 0f) overlapHits.Add(c);
        }
        queryCandidates.Clear();
        overlapHits.Sort(byId);
    }

    Collider[] TakeHits()
    {
        var result = overlapHits.ToArray();
        overlapHits.Clear();
        return result;
    }

    int CopyHits(Collider[] results)
    {
        int n = Math.Min(results.Length, overlapHits.Count);
        for (int i = 0; i < n; i++) results[i] = overlapHits[i];
        overlapHits.Clear();
        return n;
    }
}
