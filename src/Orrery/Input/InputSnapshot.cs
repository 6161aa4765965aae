using System.Numerics;

namespace Orrery.Input;

/// <summary>The raw input state of one moment, as a source reports it.</summary>
public sealed class InputSnapshot
{
    /// <summary>The primary pointer is held now: the left mouse button or the first touch.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Screen size in pixels.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>A gamepad's left stick, each axis from -1 to 1, +y pushed away from the player; zero without a gamepad.</summary>
    public Vector2 Stick { get; set; }

    HashSet<Key> keysDown = new();

    /// <summary>The keys held now; the module empties it before each read.</summary>
    public HashSet<Key> KeysDown
    {
        get => keysDown;
        set => keysDown = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Clear()
    {
        PointerDown = false;
        PointerPosition = Vector2.Zero;
        ScreenSize = Vector2.Zero;
        Stick = Vector2.Zero;
        KeysDown.Clear();
    }
}
