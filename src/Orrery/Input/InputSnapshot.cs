using System.Numerics;

namespace Orrery.Input;

/// <summary>The raw input of one moment: the primary pointer, the screen size and the keys held.</summary>
public sealed class InputSnapshot
{
    public bool PointerDown { get; set; }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    public Vector2 ScreenSize { get; set; }

    public HashSet<Key> KeysDown { get; } = new();

    public void Clear()
    {
        PointerDown = false;
        PointerPosition = Vector2.Zero;
        KeysDown.Clear();
    }
}
