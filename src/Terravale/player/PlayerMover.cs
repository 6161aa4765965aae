using System.Numerics;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Signals;

namespace Terravale.Player;

/// <summary>
/// The character motor's controller: walks along the last drag direction while a tile lies ahead of the
/// feet, and turns smoothly towards that direction, keeping its facing when the finger is lifted.
/// </summary>
public class PlayerMover : Behaviour, ICharacterController
{
    public CharacterMotor motor = null!;
    public PlayerTileSensor tileSensor = null!;
    public float moveSpeed = 10f;
    public float turnSpeed = 10f;
    [Inject] SignalBus _signalBus = null!;
    Vector3 _moveDir;
    /// <summary>Added to every velocity: a small constant pull towards the ground, not an acceleration.</summary>
    public Vector3 gravity;

    readonly Action<PlayerSignals.PlayerInputSignal> _updateMoveDir;

    public PlayerMover() => _updateMoveDir = UpdateMoveDir;

    /// <summary>The last direction received; the animation's walk blend follows its length.</summary>
    public Vector3 MoveDir => _moveDir;

    protected override void Awake() => motor.CharacterController = this;

    protected override void OnEnable() => _signalBus.Subscribe(_updateMoveDir);

    protected override void OnDisable() => _signalBus.Unsubscribe(_updateMoveDir);

    public void UpdateMoveDir(PlayerSignals.PlayerInputSignal signal) => _moveDir = signal.MoveDirection;

    public void BeforeCharacterUpdate(float deltaTime) { }

    public void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        if (_moveDir == Vector3.Zero) return;
        var target = MathX.LookRotation(_moveDir, Vector3.UnitY);
        currentRotation = MathX.Slerp(currentRotation, target, turnSpeed * Time.DeltaTime);
    }

    public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        // The edge of the tiles is the wall: no tile ahead of the feet, no walking.
        currentVelocity = tileSensor.HasIncomingTile() ? _moveDir * (moveSpeed * deltaTime) : Vector3.Zero;
        currentVelocity += gravity * deltaTime;
    }

    public void PostGroundingUpdate(float deltaTime) { }

    public void AfterCharacterUpdate(float deltaTime) { }

    public bool IsColliderValidForCollisions(Collider coll) => true;

    public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }

    public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }

    public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) { }

    public void OnDiscreteCollisionDetected(Collider hitCollider) { }
}
