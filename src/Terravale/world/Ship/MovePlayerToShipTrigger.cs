using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Terravale.Environment;
using Terravale.Player;

namespace Terravale.Trigger;

/// <summary>The boarding pad at the ship: walks the character through the door to the centre of the ship and launches it.</summary>
public class MovePlayerToShipTrigger : TriggerBase
{
    public ShipController ship = null!;
    /// <summary>Where the character first walks to.</summary>
    public Transform door = null!;
    /// <summary>Inside the ship, where the character ends.</summary>
    public Transform center = null!;

    Transform? _player;
    readonly Action _walkToCenter;
    readonly Action _aboard;

    public MovePlayerToShipTrigger()
    {
        _walkToCenter = WalkToCenter;
        _aboard = Aboard;
    }

    public override void OnPlayerEnter(PlayerStorage playerStorage)
    {
        base.OnPlayerEnter(playerStorage);
        Host.Log.Info("OnPlayerEnter Ship");

        // From here on the tweens alone move the character: no physics, no touch.
        var player = playerStorage.gameObject;
        var motor = player.GetComponent<CharacterMotor>();
        if (motor is not null) motor.Enabled = false;
        var body = player.GetComponent<Rigidbody>();
        if (body is not null) body.IsKinematic = true;
        var input = player.GetComponent<PlayerInput>();
        if (input is not null) input.Enabled = false;

        _player = player.transform;
        _player.TweenMove(door.Position, 1f).OnComplete(_walkToCenter);
    }

    void WalkToCenter()
    {
        if (_player == null) return;
        _player.TweenMove(center.Position, 0.5f).OnComplete(_aboard);
    }

    void Aboard()
    {
        if (_player == null) return;
        // The character is several parts (body, legs, sensors): all of it goes aboard, not the first part alone.
        for (int i = 0; i < _player.ChildCount; i++) _player.GetChild(i).gameObject.SetActive(false);
        ship.PrepareAndLaunch();
    }
}
