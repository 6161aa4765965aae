using System.Numerics;

namespace Orrery.Input;

/// <summary>Input played from a script, for tests and bots.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> keys = new();
    bool down;
    Vector2 position;
    Vector2 screen = new(540, 960);

    public void PressAt(Vector2 at)
    {
        down = true;
        position = at;
    }

    public void DragTo(Vector2 to) => position = to;

    public void Release() => down = false;

    public void HoldKey(Key key) => keys.Add(key);

    public void ReleaseKey(Key key) => keys.Remove(key);

    public void SetScreenSize(int width, int height) => screen = new Vector2(width, height);

    public void Read(InputSnapshot snapshot)
    {
        snapshot.PointerDown = down;
        snapshot.PointerPosition = position;
        snapshot.ScreenSize = screen;
        foreach (var k in keys) snapshot.KeysDown.Add(k);
    }
}
