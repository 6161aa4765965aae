using Orrery.SceneGraph;

namespace Orrery.Tweening;

/// <summary>
/// A handle to a running tween, for setting it up fluently and for killing it later. Handles are
/// small values; one kept after its tween ended is harmless: it reports inactive and ignores calls,
/// even when the engine has since reused the tween's storage for another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenState? state;
    readonly int serial;

    internal Tween(TweenState state)
    {
        this.state = state;
        serial = state.serial;
    }

    TweenState? Live => state is not null && state.serial == serial && !state.ended ? state : null;

    /// <summary>True from creation (delay included) until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>True once the tween reached its end and its completion ran; false for a killed one.</summary>
    public bool IsComplete => state is not null && state.engine.WasCompleted(serial);

    /// <summary>The object the tween drives (a transform, an alpha target, or the target given to a value tween).</summary>
    public object? Target => Live?.target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1 for ever), going on from each end as <paramref name="type"/> says.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.loops = count < 0 ? -1 : Math.Max(1, count);
            s.loopType = type;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween reaches its end (replacing an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.onComplete = callback;
        return this;
    }

    /// <summary>Runs on unscaled time, so pauses and slow motion don't hold it back.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s) s.ignoreTimeScale = ignore;
        return this;
    }

    /// <summary>
    /// Ties the tween to <paramref name="owner"/>: once it is destroyed the tween stops without writing or
    /// completing. Tweens on a scene object are tied to it already; null goes back to that.
    /// </summary>
    public Tween SetLink(OrreryObject? owner)
    {
        if (Live is { } s) s.link = owner ?? s.transform ?? s.target as OrreryObject;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.engine.Kill(s, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(state, other.state) && serial == other.serial;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(state, serial);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
