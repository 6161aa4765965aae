using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// Moves a character as a kinematic capsule. In every fixed step it asks its
/// <see cref="CharacterController"/> for a rotation and a velocity, moves by the velocity over the step,
/// slides along the solid colliders it runs into instead of passing them, and keeps to the ground it
/// stands on. It uses the <see cref="CapsuleCollider"/> and the <see cref="Rigidbody"/> on its object and
/// adds them when they are missing; the body is kept kinematic. Colliders below the character (what it
/// carries) don't block it. With <see cref="LedgeLayers"/> set, a grounded character keeps its centre over
/// those layers' colliders: the edge of them is a wall. A disabled motor does nothing at all.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    const int MaxDepenetrationIterations = 4;

    readonly List<Collider> candidates = new();
    readonly List<Collider> reported = new();
    CharacterGroundingReport grounding;
    CharacterGroundingReport lastGrounding;
    bool forceUnground;
    PhysicsWorld? world;

    // The capsule's core relative to the character's position, for the step in progress.
    Vector3 coreA, coreB;
    float coreRadius;
    Vector3 up;
    Quaternion stepRotation;
    ICharacterController? stepController;

    /// <summary>The code that steers this character; without one the motor keeps its velocity.</summary>
    public ICharacterController? CharacterController { get; set; }

    public CapsuleCollider Capsule { get; private set; } = null!;

    public Rigidbody Body { get; private set; } = null!;

    /// <summary>The steepest surface, in degrees from the character's up axis, the character can stand on.</summary>
    public float MaxStableSlopeAngle { get; set; } = 60f;

    /// <summary>How far below its feet a grounded character looks for ground to stay on.</summary>
    public float GroundSnapDistance { get; set; } = 0.3f;

    /// <summary>The gap the capsule keeps from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>How many slides one step may make along the surfaces it meets.</summary>
    public int MaxMovementIterations { get; set; } = 5;

    /// <summary>The layers whose solid colliders block the character.</summary>
    public LayerMask CollidableLayers { get; set; } = Physics.AllLayers;

    /// <summary>
    /// The layers a grounded character must keep under its centre. A step that would carry the centre past
    /// their edge, walking or sliding round what it bumps into, is taken back. None (the default): it may
    /// walk off anything.
    /// </summary>
    public LayerMask LedgeLayers { get; set; }

    /// <summary>The velocity the next step starts from: the last one given, less what the surfaces took away.</summary>
    public Vector3 BaseVelocity { get; set; }

    /// <summary>How the character actually moved in the last step, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    public CharacterGroundingReport GroundingStatus => grounding;

    public CharacterGroundingReport LastGroundingStatus => lastGrounding;

    public bool IsGrounded => grounding.IsStableOnGround;

    /// <summary>Lets the character leave the ground in the next step instead of being held to it (a jump).</summary>
    public void ForceUnground() => forceUnground = true;

    /// <summary>Puts the character somewhere at once; it forgets the ground it stood on.</summary>
    public void SetPosition(Vector3 position)
    {
        transform.Position = position;
        grounding = default;
    }

    public void SetRotation(Quaternion rotation) => transform.Rotation = rotation;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        grounding = default;
    }

    protected sealed override void Awake()
    {
        Capsule = GetComponent<CapsuleCollider>() ?? gameObject.AddComponent<CapsuleCollider>();
        Body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        Body.IsKinematic = true;
        Body.UseGravity = false;
        Body.motor = this;
    }

    protected sealed override void OnEnable()
    {
        world = Host.GetModule<PhysicsWorld>();
        world.Register(this);
    }

    protected sealed override void OnDisable() => world?.Unregister(this);

    internal void Simulate(PhysicsWorld physics, float dt)
    {
        if (!Capsule || !Body) return;
        var ctrl = CharacterController;
        var tf = transform;

        ctrl?.BeforeCharacterUpdate(dt);
        var rotation = tf.Rotation;
        if (ctrl is not null)
        {
            ctrl.UpdateRotation(ref rotation, dt);
            rotation = Quaternion.Normalize(rotation);
            if (!IsFinite(rotation)) rotation = tf.Rotation;
            tf.Rotation = rotation;
        }
        var velocity = BaseVelocity;
        ctrl?.UpdateVelocity(ref velocity, dt);
        if (!IsFinite(velocity)) velocity = Vector3.Zero;

        // The controller may have switched the motor off or torn the character down meanwhile.
        if (!IsActiveAndEnabled || !Capsule) return;

        world = physics;
        stepController = ctrl;
        stepRotation = rotation;
        var start = tf.Position;
        var pos = start;
        var shape = Capsule.BuildShape(pos, rotation, tf.LossyScale);
        coreA = shape.A - pos;
        coreB = shape.B - pos;
        coreRadius = shape.Radius;
        up = Vector3.Transform(Vector3.UnitY, rotation);
        lastGrounding = grounding;

        bool ledges = LedgeLayers.Value != 0;
        Depenetrate(ref pos);
        if (ledges && lastGrounding.IsStableOnGround && MovedAcross(start, pos) && !OverLedgeLayers(pos) && OverLedgeLayers(start))
        {
            // Something that moved into the character (a shaking tree) would shove it off the edge: it keeps its
            // footing and the overlap instead, which the other side's moving away or the character's walking ends.
            pos = start + up * Vector3.Dot(pos - start, up);
        }
        var pushed = pos;
        bool grounded = Move(ref pos, ref velocity, dt);
        if (ledges && grounded && MovedAcross(pushed, pos) && !OverLedgeLayers(pos) && OverLedgeLayers(pushed))
        {
            pos = pushed;
            velocity = Vector3.Zero;
        }
        ProbeGround(ref pos, velocity, grounded);

        tf.Position = pos;
        physics.SyncBody(Body);
        Velocity = (pos - start) / dt;
        BaseVelocity = velocity;
        Body.SetVelocityFromStep(Velocity);
        stepController = null;
        candidates.Clear();
        reported.Clear();

        ctrl?.PostGroundingUpdate(dt);
        ctrl?.AfterCharacterUpdate(dt);
    }

    void Depenetrate(ref Vector3 pos)
    {
        reported.Clear();
        for (int iteration = 0; iteration < MaxDepenetrationIterations; iteration++)
        {
            Gather(pos, pos, SkinWidth);
            bool pushed = false;
            for (int i = 0; i < candidates.Count; i++)
            {
                var c = candidates[i];
                float d = Geometry.CoreDistance(pos + coreA, pos + coreB, coreRadius, c.shape, out var n, out _);
                if (d >= -1e-4f || !IsValid(c)) continue;
                if (!reported.Contains(c))
                {
                    reported.Add(c);
                    stepController?.OnDiscreteCollisionDetected(c);
                }
                pos += n * (-d + 1e-4f);
                pushed = true;
            }
            if (!pushed) break;
        }
    }

    /// <summary>Moves by velocity × step, sliding along what it hits; returns whether it stands on stable ground.</summary>
    bool Move(ref Vector3 pos, ref Vector3 velocity, float dt)
    {
        var remaining = velocity * dt;
        bool grounded = lastGrounding.IsStableOnGround;
        Vector3 previous = default;
        bool hasPrevious = false;
        for (int iteration = 0; iteration < MaxMovementIterations; iteration++)
        {
            float length = remaining.Length();
            if (length < 1e-7f) break;
            var dir = remaining / length;
            if (!SweepNearest(pos, dir, length, out var hit, out float distance, out var normal, out var point))
            {
                pos += remaining;
                break;
            }
            pos += dir * distance;
            remaining -= dir * distance;

            var report = Evaluate(normal);
            stepController?.ProcessHitStabilityReport(hit, normal, point, pos, stepRotation, ref report);
            stepController?.OnMovementHit(hit, normal, point, ref report);

            var blocking = normal;
            if (report.IsStable)
            {
                grounded = true;
                // Ground it can stand on carries it along, with the heading it walked; what only pressed into it
                // (the controller's pull to the ground) is spent, not turned into a slide off the rim of an edge.
                remaining = AlongGround(remaining, normal);
                velocity = AlongGround(velocity, normal);
            }
            else
            {
                if (grounded)
                {
                    // A wall seen from the ground blocks sideways only; the character doesn't climb it.
                    var flat = normal - up * Vector3.Dot(normal, up);
                    if (flat.LengthSquared() > 1e-8f) blocking = Vector3.Normalize(flat);
                }
                remaining = Slide(remaining, blocking);
                velocity = Slide(velocity, blocking);
            }
            if (hasPrevious && Vector3.Dot(remaining, previous) < -1e-6f)
            {
                // Caught between two surfaces: follow the crease they make.
                var crease = Vector3.Cross(previous, blocking);
                if (crease.LengthSquared() > 1e-8f)
                {
                    crease = Vector3.Normalize(crease);
                    remaining = crease * Vector3.Dot(remaining, crease);
                    velocity = crease * Vector3.Dot(velocity, crease);
                }
                else
                {
                    remaining = Vector3.Zero;
                }
            }
            previous = blocking;
            hasPrevious = true;
        }
        return grounded;
    }

    void ProbeGround(ref Vector3 pos, Vector3 velocity, bool grounded)
    {
        bool snap = grounded && !forceUnground && Vector3.Dot(velocity, up) <= 1e-4f;
        forceUnground = false;
        float probe = snap ? MathF.Max(GroundSnapDistance, SkinWidth * 2f) : SkinWidth * 2f;
        grounding = default;
        if (!SweepNearest(pos, -up, probe, out var hit, out float distance, out var normal, out var point)) return;
        var at = pos - up * distance;
        var report = Evaluate(normal);
        stepController?.ProcessHitStabilityReport(hit, normal, point, at, stepRotation, ref report);
        stepController?.OnGroundHit(hit, normal, point, ref report);
        grounding.FoundAnyGround = true;
        grounding.GroundNormal = normal;
        grounding.GroundPoint = point;
        grounding.GroundCollider = hit;
        if (!report.IsStable) return;
        grounding.IsStableOnGround = true;
        pos = at;
    }

    bool MovedAcross(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return (d - up * Vector3.Dot(d, up)).LengthSquared() > 1e-12f;
    }

    /// <summary>Whether a ray straight down from the capsule's lower core meets a collider of <see cref="LedgeLayers"/>.</summary>
    bool OverLedgeLayers(Vector3 pos)
    {
        var from = pos + (Vector3.Dot(coreA, up) < Vector3.Dot(coreB, up) ? coreA : coreB);
        float reach = coreRadius + MathF.Max(GroundSnapDistance, SkinWidth * 2f) + SkinWidth;
        return world!.Raycast(from, -up, out _, reach, LedgeLayers.Value, QueryTriggerInteraction.Ignore);
    }

    bool SweepNearest(Vector3 pos, Vector3 dir, float length, out Collider hit, out float distance, out Vector3 normal, out Vector3 point)
    {
        hit = null!;
        distance = float.PositiveInfinity;
        normal = default;
        point = default;
        Gather(pos, pos + dir * length, SkinWidth * 2f);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Geometry.Sweep(pos + coreA, pos + coreB, coreRadius, dir, length, c.shape, SkinWidth, out float d, out var n, out var p)) continue;
            if (hit is not null && (d > distance || (d == distance && c.id > hit.id))) continue;
            if (!IsValid(c)) continue;
            hit = c;
            distance = d;
            normal = n;
            point = p;
        }
        return hit is not null;
    }

    void Gather(Vector3 from, Vector3 to, float extra)
    {
        candidates.Clear();
        var pad = new Vector3(coreRadius + extra);
        var min = Vector3.Min(Vector3.Min(from + coreA, from + coreB), Vector3.Min(to + coreA, to + coreB)) - pad;
        var max = Vector3.Max(Vector3.Max(from + coreA, from + coreB), Vector3.Max(to + coreA, to + coreB)) + pad;
        world!.GatherSolids(Bounds.FromMinMax(min, max), candidates, Body);
        int layer = gameObject.Layer;
        int mask = CollidableLayers.Value;
        var self = transform;
        int k = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            int other = c.gameObject.Layer;
            if ((mask & (1 << other)) == 0 || !world.LayersCollide(layer, other)) continue;
            // What the character carries (a tool in its hand, with a body of its own) never blocks it.
            if (c.transform.IsChildOf(self)) continue;
            candidates[k++] = c;
        }
        candidates.RemoveRange(k, candidates.Count - k);
    }

    bool IsValid(Collider c) => c.registered && (stepController?.IsColliderValidForCollisions(c) ?? true);

    HitStabilityReport Evaluate(Vector3 normal)
    {
        float angle = MathX.Angle(normal, up);
        return new HitStabilityReport { IsStable = angle <= MaxStableSlopeAngle + 1e-3f, SlopeAngle = angle };
    }

    /// <summary>The part of <paramref name="v"/> along the ground <paramref name="n"/>, keeping its heading and its speed across the ground.</summary>
    Vector3 AlongGround(Vector3 v, Vector3 n)
    {
        if (Vector3.Dot(v, n) >= 0f) return v;
        var flat = v - up * Vector3.Dot(v, up);
        float speed = flat.Length();
        if (speed < 1e-7f) return Vector3.Zero;
        var along = Vector3.Cross(n, Vector3.Cross(flat, up));
        float length = along.Length();
        return length < 1e-7f ? Vector3.Zero : along * (speed / length);
    }

    static Vector3 Slide(Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        return into < 0f ? v - n * into : v;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
