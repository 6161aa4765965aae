using System.Numerics;
using Orrery.Input;

namespace Orrery.Replay;

/// <summary>One recorded frame: its times, the focus, the picture's size and the input snapshot. Reused frame to frame.</summary>
public sealed class ReplayFrame
{
    public float UnscaledDeltaTime;
    public double RealtimeSinceStartup;
    public bool Focused = true;
    public bool PointerDown;
    public Vector2 PointerPosition;
    public Vector2 ScreenSize;
    public Vector2 Stick;
    public int ViewWidth;
    public int ViewHeight;
    public readonly HashSet<Key> Keys = new();

    internal bool SameKeys(HashSet<Key> keys)
    {
        if (keys.Count != Keys.Count) return false;
        foreach (var key in keys)
            if (!Keys.Contains(key)) return false;
        return true;
    }
}
