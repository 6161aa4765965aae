using System.Numerics;
using Orrery.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>
/// Reads the mouse, the first touch, the keys and the first gamepad from the window; y is flipped so the origin is
/// at the bottom left, and so is the stick's, so pushing it away from the player is +y. A gamepad's start button
/// counts as Esc, its lower face button as Enter and its pad as the arrow keys.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (KeyboardKey from, Key to)[] keys = BuildKeys();
    static readonly Dictionary<KeyboardKey, Key> keyOf = BuildKeyMap();
    // The pad walks like the arrow keys and picks in menus; start is Esc, the lower face button Enter.
    static readonly (GamepadButton from, Key to)[] padKeys =
    [
        (GamepadButton.MiddleRight, Key.Escape),
        (GamepadButton.RightFaceDown, Key.Enter),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>Set while a window of the backend's own (the debug panel) has the pointer: the game then sees it up.</summary>
    public bool PointerCaptured { get; set; }

    // The window's queue of presses for this frame, taken once so the host's own keys and the game's both see it.
    readonly KeyboardKey[] pressedKeys = new KeyboardKey[32];
    int pressedCount;

    /// <summary>Takes this frame's presses off the window's queue; the host calls it first thing in each frame.</summary>
    public void TakePressedKeys()
    {
        pressedCount = 0;
        for (int pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            if (pressedCount < pressedKeys.Length) pressedKeys[pressedCount++] = (KeyboardKey)pressed;
        }
    }

    /// <summary>
    /// Whether <paramref name="key"/> went down in this frame. A tap shorter than a frame is up again before the
    /// frame sees it held; the queue of presses still has it.
    /// </summary>
    public bool WasPressed(KeyboardKey key)
    {
        if (IsKeyPressed(key)) return true;
        for (int i = 0; i < pressedCount; i++)
        {
            if (pressedKeys[i] == key) return true;
        }
        return false;
    }

    public void Read(InputSnapshot snapshot)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        snapshot.ScreenSize = new Vector2(w, h);
        bool touch = GetTouchPointCount() > 0;
        var p = touch ? GetTouchPosition(0) : GetMousePosition();
        snapshot.PointerDown = (touch || IsMouseButtonDown(MouseButton.Left)) && !PointerCaptured;
        snapshot.PointerPosition = new Vector2(p.X, h - p.Y);
        foreach (var (from, to) in keys)
        {
            if (IsKeyDown(from)) snapshot.KeysDown.Add(to);
        }
        // A tap shorter than a frame is up again by now; the window's queue of presses still has it.
        for (int i = 0; i < pressedCount; i++)
        {
            if (keyOf.TryGetValue(pressedKeys[i], out var to)) snapshot.KeysDown.Add(to);
        }
        if (IsGamepadAvailable(0))
        {
            snapshot.Stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            for (int i = 0; i < padKeys.Length; i++)
            {
                if (IsGamepadButtonDown(0, padKeys[i].from)) snapshot.KeysDown.Add(padKeys[i].to);
            }
        }
    }

    static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (from, to) in keys) map[from] = to;
        return map;
    }

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Grave, Key.Grave));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        return list.ToArray();
    }
}
