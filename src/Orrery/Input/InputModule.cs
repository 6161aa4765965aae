using System.Numerics;
using Orrery.Hosting;

namespace Orrery.Input;

/// <summary>The pointer and keys of the current frame, with presses and releases worked out from the last one.</summary>
public sealed class InputModule : IHostModule, IFrameSystem
{
    readonly InputSnapshot snapshot = new();
    readonly HashSet<Key> previousKeys = new();
    bool previousPointer;
    bool pointer;

    public IInputSource? Source { get; set; }

    public Vector3 PointerPosition { get; private set; }

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public void Attach(GameHost host) => host.AddSystem(FramePhase.Input, this);

    public void Run(GameHost host)
    {
        previousPointer = pointer;
        previousKeys.Clear();
        foreach (var k in snapshot.KeysDown) previousKeys.Add(k);
        snapshot.KeysDown.Clear();
        if (Source is null)
        {
            snapshot.PointerDown = false;
            return;
        }
        Source.Read(snapshot);
        pointer = snapshot.PointerDown;
        PointerPosition = new Vector3(snapshot.PointerPosition, 0f);
        if (snapshot.ScreenSize.X > 0 && snapshot.ScreenSize.Y > 0)
        {
            ScreenWidth = (int)snapshot.ScreenSize.X;
            ScreenHeight = (int)snapshot.ScreenSize.Y;
        }
    }

    public bool GetPointerDown() => pointer && !previousPointer;

    public bool GetPointer() => pointer;

    public bool GetPointerUp() => !pointer && previousPointer;

    public bool GetKey(Key key) => snapshot.KeysDown.Contains(key);

    public bool GetKeyDown(Key key) => snapshot.KeysDown.Contains(key) && !previousKeys.Contains(key);

    public bool GetKeyUp(Key key) => !snapshot.KeysDown.Contains(key) && previousKeys.Contains(key);
}
