using System.Globalization;
using System.Numerics;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Signals;
using Terravale.Tile;

namespace Terravale.Player;

/// <summary>
/// The character motor's controller: walks along the last drag direction while a tile lies ahead of the
/// feet, and turns smoothly towards that direction, keeping its facing when the finger is lifted. The feet
/// never leave the tiles: a character found off them or sunk below their top is put back where it last stood.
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

    /// <summary>How far the feet may be below a tile's top before the character counts as sunk into it.</summary>
    public const float SurfaceTolerance = 0.02f;

    readonly Action<PlayerSignals.PlayerInputSignal> _updateMoveDir;
    Vector3 _lastStand;
    TileBase? _lastStandTile;

    public PlayerMover() => _updateMoveDir = UpdateMoveDir;

    /// <summary>The last direction received; the animation's walk blend follows its length.</summary>
    public Vector3 MoveDir => _moveDir;

    protected override void Awake()
    {
        motor.CharacterController = this;
        // The probe ahead looks along the facing, which lags the drag while the character turns and ignores how
        // the motor slides it round a tree: the motor itself keeps the feet over the tiles.
        motor.LedgeLayers = 1 << PlayerTileSensor.TileLayer;
    }

    /// <summary>The tile the character last stood on, where it is put back should it ever leave the tiles.</summary>
    public TileBase? LastStandTile => _lastStandTile;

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

    public void AfterCharacterUpdate(float deltaTime)
    {
        var feet = transform.Position;
        var tile = tileSensor.TileUnder(feet, out float surface);
        if (tile is not null && feet.Y >= surface - SurfaceTolerance)
        {
            if (motor.IsGrounded && feet.Y <= surface + SurfaceTolerance)
            {
                _lastStand = feet;
                _lastStandTile = tile;
            }
            return;
        }
        if (!_lastStandTile) return;
        // Nothing should get here; if something does (a push, a tile moved away), the player keeps playing.
        Host.Log.Warning(tile is null
            ? $"PlayerMover: the character left the tiles at {Format(feet)}; put back on '{Describe(_lastStandTile!)}' at {Format(_lastStand)}."
            : $"PlayerMover: the character sank into '{Describe(tile)}' at {Format(feet)}; put back on '{Describe(_lastStandTile!)}' at {Format(_lastStand)}.");
        motor.SetPosition(_lastStand);
    }

    static string Describe(TileBase tile) => tile.transform.Parent is { } parent ? parent.Name + "/" + tile.Name : tile.Name;

    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public bool IsColliderValidForCollisions(Collider coll) => true;

    public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }

    public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }

    public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) { }

    public void OnDiscreteCollisionDetected(Collider hitCollider) { }
}
