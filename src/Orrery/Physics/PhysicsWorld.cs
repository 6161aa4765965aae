using System.Numerics;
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
/// <remarks>
/// This file holds membership and poses; the step is in PhysicsWorld.Step.cs, pair finding and the
/// callbacks in PhysicsWorld.Contacts.cs, the queries in PhysicsWorld.Queries.cs, and the broad phase
/// itself in <see cref="BroadPhaseGrid"/>.
/// </remarks>
public sealed partial class PhysicsWorld : IHostModule, IFrameSystem
{
    /// <summary>The broad phase's cell edge in world units.</summary>
    public const float DefaultCellSize = 4f;

    /// <summary>The statics' cell edge: a body keeps what the cells round it list, so smaller cells mean fewer statics to go through.</summary>
    public const float StaticCellSize = 2f;

    GameHost host = null!;
    readonly List<Collider> colliders = new();
    // Transforms with colliders that moved (or whose colliders changed) since the last sync, each once.
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> movers = new();      // colliders that belong to a body, in the order they joined
    readonly List<Collider> cellOrder = new();   // the same, kept in the order of their first cells, for pair finding
    readonly List<Rigidbody> bodies = new();
    readonly List<CharacterMotor> motors = new();
    readonly BroadPhaseGrid grid = new(StaticCellSize);        // colliders without a body
    readonly BroadPhaseGrid moverGrid = new(DefaultCellSize);  // colliders of bodies, moved along as they move
    readonly ColliderTable table = new();                      // the statics' shapes, by slot
    Transform? movingBody; // a body's transform the step is moving and syncs itself at once: not queued for the next sync
    readonly uint[] layerCollision = new uint[32];
    int nextColliderId;
    bool bodiesChanged;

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
        c.layer = c.gameObject.Layer;
        c.tf = c.transform;
        c.body = null;
        c.bodyParentEpoch = host.parentEpoch - 1; // its body is looked for at its first sync
        c.syncedVersion = int.MinValue;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.slot = table.Add(c);
        c.tf.physicsWorld = this;
        c.tf.physicsSingle = c.tf.physicsColliders++ == 0 ? c : null;
        Moved(c.tf);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        c.epoch++;
        pairsStale = true;
        c.staticsNear.Forget();
        int last = colliders.Count - 1;
        var shifted = colliders[last];
        colliders[c.listIndex] = shifted;
        shifted.listIndex = c.listIndex;
        colliders.RemoveAt(last);
        c.listIndex = -1;
        c.tf!.physicsColliders--;
        c.tf.physicsSingle = null;
        SetBody(c, null);
        grid.Remove(c);
        table.Remove(c.slot);
        c.slot = -1;
    }

    internal void Register(Rigidbody b)
    {
        if (b.listIndex >= 0) return;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        b.lastStepPosition = b.transform.Position;
        b.physicsVersion = int.MinValue;
        bodiesChanged = true;
        jointsChanged = true; // a joint waiting for this body takes hold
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
        jointsChanged = true; // its joints let go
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
            // Set only while its one collider is registered here.
            if (t.physicsSingle is { } single)
            {
                SyncCollider(single, false, true);
                continue;
            }
            var list = t.gameObject.components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider { registered: true } c && ReferenceEquals(c.world, this)) SyncCollider(c, false, true);
        }
        movedTransforms.Clear();
    }

    /// <summary>Called by a transform that carries colliders whenever its world pose changes.</summary>
    internal void Moved(Transform t)
    {
        if (t.physicsQueued || ReferenceEquals(t, movingBody)) return;
        t.physicsQueued = true;
        movedTransforms.Add(t);
    }

    internal void ShapeChanged(Collider c) => Moved(c.tf!);

    internal void TriggerChanged(Collider c)
    {
        RelistStatic(c);
        pairsStale = true;
    }

    internal void LayerChanged(Collider c) => RelistStatic(c);

    // The statics' grid lists a static's layer and trigger flag for the tests: a change is written there.
    void RelistStatic(Collider c)
    {
        if (ReferenceEquals(c.grid, grid)) grid.Update(c);
    }

    void SyncCollider(Collider c, bool resolveBody, bool mayChangeBody)
    {
        var tf = c.tf!;
        int version = tf.Version;
        // The first sync after joining: its callbacks' receivers are listed now, while the scene is being set up, so
        // the first contact in play allocates nothing (a component added later still has them listed again).
        if (c.syncedVersion == int.MinValue) _ = c.receivers.Of(c.gameObject);
        bool moved = version != c.syncedVersion;
        if (!moved && !resolveBody && c.shapeVersion == c.syncedShapeVersion) return;
        // A move may have been a change of parent, and with it of body; the walk up the parents reads every
        // component on the way, so it waits for a change of parent somewhere (bodies that come or go resolve all).
        if (resolveBody || (moved && c.bodyParentEpoch != host.parentEpoch))
        {
            c.bodyParentEpoch = host.parentEpoch;
            var body = c.FindBody();
            if (mayChangeBody) SetBody(c, body);
            else if (!ReferenceEquals(body, c.body)) bodiesChanged = true; // settled at the next sync
        }
        c.shape = c.BuildShape(tf.Position, tf.Rotation, tf.LossyScale);
        c.bounds = c.shape.ComputeBounds();
        c.syncedVersion = tf.Version;
        c.syncedShapeVersion = c.shapeVersion;
        if (c.body is null)
        {
            // Only the statics' records are read; a collider that leaves its body is synced afresh and written then.
            table.Records[c.slot].Shape = c.shape;
            grid.Update(c);
        }
        else moverGrid.Update(c);
    }

    /// <summary>Refreshes the shapes of a body's colliders after the step moved it; their membership stays as it is.</summary>
    internal void SyncBody(Rigidbody b)
    {
        var list = b.colliders;
        for (int i = 0; i < list.Count; i++) SyncCollider(list[i], false, false);
    }
}
