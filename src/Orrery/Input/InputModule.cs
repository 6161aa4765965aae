using System.Numerics;
using Orrery.Hosting;

namespace Orrery.Input;

/// <summary>
/// The host's pointer and keys for the current frame. Reads its source once at the start of each
/// frame and derives "pressed this frame" and "released this frame" from the previous frame.
/// </summary>
public sealed class InputModule : IHostModule, IFrameSystem
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly InputSnapshot snapshot = new();
    bool[] keysNow = new bool[KeyCount];
    bool[] keysBefore = new bool[KeyCount];
    bool pointerNow;
    bool pointerBefore;
    IInputSource? source;

    /// <summary>What the module reads each frame; null means no pointer and no keys.</summary>
    public IInputSource? Source
    {
        get => source;
        set
        {
            if (ReferenceEquals(source, value)) return;
            source = value;
            // A new source starts from nothing; stale state from the old one would fake a held pointer.
            snapshot.Clear();
        }
    }

    /// <summary>Read in place of <see cref="Source"/> while set, which stays as it is: a replay's recorded input.</summary>
    public IInputSource? Override { get; set; }

    /// <summary>Sees each frame's snapshot once it is read: a recorder.</summary>
    public Action<InputSnapshot>? Observer { get; set; }

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool GetPointerDown() => pointerNow && !pointerBefore;

    /// <summary>The primary pointer is held in this frame.</summary>
    public bool GetPointer() => pointerNow;

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool GetPointerUp() => !pointerNow && pointerBefore;

    /// <summary>Screen pixels, origin at the bottom left, z 0.</summary>
    public Vector3 PointerPosition { get; private set; }

    /// <summary>The gamepad's left stick this frame: each axis -1 to 1, +y away from the player, as the source reports it.</summary>
    public Vector2 Stick { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool GetKey(Key key) => Index(key) is var i && i >= 0 && keysNow[i];

    public bool GetKeyDown(Key key) => Index(key) is var i && i >= 0 && keysNow[i] && !keysBefore[i];

    public bool GetKeyUp(Key key) => Index(key) is var i && i >= 0 && !keysNow[i] && keysBefore[i];

    void IHostModule.Attach(GameHost host) => host.AddSystem(FramePhase.Input, this);

    void IFrameSystem.Run(GameHost host) => Poll();

    /// <summary>Reads the source once; the host does this at the start of every frame.</summary>
    internal void Poll()
    {
        pointerBefore = pointerNow;
        (keysBefore, keysNow) = (keysNow, keysBefore);
        Array.Clear(keysNow);

        snapshot.KeysDown.Clear();
        snapshot.Stick = Vector2.Zero;
        (Override ?? source)?.Read(snapshot);
        Observer?.Invoke(snapshot);

        pointerNow = snapshot.PointerDown;
        var p = snapshot.PointerPosition;
        PointerPosition = new Vector3(p.X, p.Y, 0f);
        var stick = snapshot.Stick;
        // A source may report a little past the rim, or garbage; the game sees a clean unit square.
        Stick = float.IsFinite(stick.X) && float.IsFinite(stick.Y)
            ? new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f))
            : Vector2.Zero;
        ScreenWidth = (int)MathF.Round(snapshot.ScreenSize.X);
        ScreenHeight = (int)MathF.Round(snapshot.ScreenSize.Y);
        foreach (var key in snapshot.KeysDown)
        {
            int i = Index(key);
            if (i >= 0) keysNow[i] = true;
        }
    }

    static int Index(Key key) => (uint)key < (uint)KeyCount ? (int)key : -1;
}
