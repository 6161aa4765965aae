using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Physics;

/// <summary>
/// Makes an object and the colliders below it a body. A dynamic body is moved by the fixed step
/// (gravity, forces, velocity) and pushed out of solid colliders; a kinematic body is moved by the
/// game and only touches and triggers. A body that stays still falls asleep until something wakes it.
/// While the component is disabled its colliders count as static ones.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    bool isKinematic;
    Vector3 velocity;
    Vector3 angularVelocity;
    float mass = 1f;

    internal PhysicsWorld? world;
    internal int listIndex = -1;
    internal bool sleeping;
    internal int stillSteps;
    internal Vector3 accumulatedAcceleration;
    internal Vector3? pendingPosition;
    internal Quaternion? pendingRotation;
    internal Vector3 lastStepPosition;
    internal int physicsVersion = int.MinValue; // transform version the physics last wrote or read
    internal CharacterMotor? motor;
    // Joints: how many hold this body (on either side), and its pose while the step works on it.
    internal int jointCount;
    internal int jointDepth;
    internal Vector3 massOffset; // from the origin to the centre of mass, in the body's turned frame, world units
    internal Vector3 simPosition;
    internal Quaternion simRotation = Quaternion.Identity;
    internal Vector3 solvePosition, solveStartPosition;
    internal Quaternion solveRotation, solveStartRotation;
    internal float solveInverseMass, solveInverseInertia;
    internal readonly List<Collider> colliders = new();
    internal ReceiverCache receivers;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            WakeUp();
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Axes the simulation may not move or turn the body along; setting the transform still does.</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Freezes all three rotation axes at once.</summary>
    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be above zero and finite.");
            mass = value;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>World velocity in units per second. A kinematic body reports how it moved in the last step.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    public Vector3 Position
    {
        get => transform.Position;
        set => transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => transform.Rotation;
        set => transform.Rotation = value;
    }

    public bool IsSleeping => sleeping;

    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedAcceleration += force / mass; break;
            case ForceMode.Acceleration: accumulatedAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        if (force != Vector3.Zero) WakeUp();
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next fixed step; the way to move a kinematic body.</summary>
    public void MovePosition(Vector3 position)
    {
        pendingPosition = position;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        pendingRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    /// <summary>Stops the body until something wakes it: a force, a velocity, a move of its transform, or a lost contact.</summary>
    public void Sleep()
    {
        sleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        accumulatedAcceleration = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        stillSteps = 0;
    }

    protected sealed override void OnEnable()
    {
        world = Host.GetModule<PhysicsWorld>();
        world.Register(this);
    }

    protected sealed override void OnDisable() => world?.Unregister(this);

    /// <summary>Driven by the physics step, not by the game: dynamic, or kinematic with a pending move.</summary>
    internal bool IsDrivenByMotor => motor is not null && motor.IsActiveAndEnabled;

    internal void SetVelocityFromStep(Vector3 v) => velocity = v;

    internal void SetAngularVelocityFromStep(Vector3 w) => angularVelocity = w;
}
