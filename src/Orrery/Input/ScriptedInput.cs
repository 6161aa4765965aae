using System.Numerics;

namespace Orrery.Input;

/// <summary>
/// An input source driven by calls, for tests and bots: a finger that presses, drags and lifts, and
/// keys that are held and let go, and a gamepad stick that is tilted. Each frame sees at most one change of the pointer: a press always
/// shows for a frame at the place it happened, and drags queued before a release show as held for a
/// frame before the release, so a script written ahead of the frames plays out as a finger would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly struct PointerState(bool down, Vector2 position, bool edge)
    {
        public readonly bool Down = down;
        public readonly Vector2 Position = position;
        public readonly bool Edge = edge;
    }

    readonly Queue<PointerState> pending = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> unseen = new();   // held since the last read
    readonly HashSet<Key> tapped = new();   // pressed and let go before any read saw them
    bool down;
    Vector2 position;
    bool lastQueuedDown;
    Vector2 lastQueuedPosition;

    public ScriptedInput(int screenWidth = 540, int screenHeight = 960) => SetScreenSize(screenWidth, screenHeight);

    public Vector2 ScreenSize { get; private set; }

    /// <summary>True when the pointer is held in the state the script has reached.</summary>
    public bool IsPressed => lastQueuedDown;

    /// <summary>Puts a finger down at <paramref name="screenPosition"/> (pixels, origin bottom left). A finger already down is lifted first.</summary>
    public void PressAt(Vector2 screenPosition)
    {
        if (lastQueuedDown) Release();
        Enqueue(new PointerState(true, screenPosition, edge: true));
    }

    /// <summary>Moves the pointer; while it is held this is a drag.</summary>
    public void DragTo(Vector2 screenPosition) => Enqueue(new PointerState(lastQueuedDown, screenPosition, edge: false));

    /// <summary>Lifts the finger where it is; does nothing when no finger is down.</summary>
    public void Release()
    {
        if (!lastQueuedDown) return;
        Enqueue(new PointerState(false, lastQueuedPosition, edge: true));
    }

    public void HoldKey(Key key)
    {
        if (held.Add(key)) unseen.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (!held.Remove(key)) return;
        if (unseen.Remove(key)) tapped.Add(key);
    }

    /// <summary>Tilts the gamepad's left stick to <paramref name="stick"/> (each axis -1 to 1) until set again; zero lets it go.</summary>
    public void SetStick(Vector2 stick) => Stick = stick;

    /// <summary>Where the script holds the gamepad's left stick.</summary>
    public Vector2 Stick { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen needs a width and a height above zero.");
        ScreenSize = new Vector2(width, height);
    }

    void Enqueue(PointerState state)
    {
        pending.Enqueue(state);
        lastQueuedDown = state.Down;
        lastQueuedPosition = state.Position;
    }

    public void Read(InputSnapshot snapshot)
    {
        bool movedThisFrame = false;
        while (pending.Count > 0)
        {
            var next = pending.Peek();
            if (next.Edge)
            {
                // Drags already taken this frame keep the edge for the next one.
                if (movedThisFrame) break;
                pending.Dequeue();
                Apply(next);
                break;
            }
            pending.Dequeue();
            Apply(next);
            movedThisFrame = true;
        }

        snapshot.PointerDown = down;
        snapshot.PointerPosition = position;
        snapshot.ScreenSize = ScreenSize;
        snapshot.Stick = Stick;
        foreach (var key in held) snapshot.KeysDown.Add(key);
        foreach (var key in tapped) snapshot.KeysDown.Add(key);
        tapped.Clear();
        unseen.Clear();
    }

    void Apply(in PointerState state)
    {
        down = state.Down;
        position = state.Position;
    }
}
