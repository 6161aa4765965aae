using System.Numerics;
using Orrery.Injection;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Signals;

namespace Terravale.Player;

/// <summary>
/// Turns a one-finger drag into a move direction on the ground plane and broadcasts it every frame.
/// The drag is measured from the touch-down point; its length carries no speed. With no finger down, a
/// gamepad's stick walks the same way, and then the keys.
/// </summary>
public class PlayerInput : Behaviour
{
    Vector3 _startTap;
    /// <summary>Divides the drag before it is normalised; must not be 0.</summary>
    public float inputResolution = 1f;
    Vector3 _moveDir;
    [Inject] SignalBus _signalBus = null!;
    /// <summary>How far a gamepad's stick must lean (0 to 1) before it walks; a stick at rest never sits quite at zero.</summary>
    public float gamepadDeadZone = 0.25f;

    InputModule? _input;
    // Whether this component saw the current press begin; a finger already down when it woke has no touch-down point yet.
    bool _pressSeen;
    // One record serves every frame: receivers read it inside the fire call, and a walking frame allocates nothing.
    readonly PlayerSignals.PlayerInputSignal _signal = new();

    protected override void Update() => ProcessInput();

    public void ProcessInput()
    {
        var input = _input ??= Host.GetModule<InputModule>();
        if (input.GetPointerDown())
        {
            _startTap = input.PointerPosition;
            _pressSeen = true;
        }
        else if (input.GetPointer() && !_pressSeen)
        {
            // Held since before this component woke (across a scene load, say): this is its touch-down point.
            _startTap = input.PointerPosition;
            _pressSeen = true;
            _moveDir = Vector3.Zero;
        }
        else if (input.GetPointer())
        {
            var drag = input.PointerPosition - _startTap;
            _moveDir = Normalised(new Vector3(drag.X / inputResolution, 0f / inputResolution, drag.Y / inputResolution));
        }
        else
        {
            _pressSeen = false;
            _moveDir = StickDirection(input.Stick);
            if (_moveDir == Vector3.Zero) _moveDir = KeyDirection(input);
        }

        _signal.MoveDirection = _moveDir;
        _signalBus.Fire(_signal);
    }

    /// <summary>A gamepad's left stick walks like a drag: its lean is the direction, at full speed, screen up as world +z.</summary>
    Vector3 StickDirection(Vector2 stick) =>
        stick.LengthSquared() > gamepadDeadZone * gamepadDeadZone ? Normalised(new Vector3(stick.X, 0f, stick.Y)) : Vector3.Zero;

    /// <summary>Arrow keys and WASD steer on a desktop while no finger is down and the stick rests.</summary>
    static Vector3 KeyDirection(InputModule input)
    {
        float x = 0f, z = 0f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) x += 1f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) x -= 1f;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W)) z += 1f;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S)) z -= 1f;
        return Normalised(new Vector3(x, 0f, z));
    }

    static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
