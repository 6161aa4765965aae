using System.Numerics;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Tweening;

/// <summary>
/// Runs the tweens of one host, once per frame after <c>Update</c>, the timers and the routines.
/// Get it with <c>host.GetModule&lt;TweenEngine&gt;()</c>; the extension methods on <see cref="Transform"/>
/// find it through the object's host.
/// </summary>
public sealed class TweenEngine : IHostModule, IFrameSystem
{
    readonly List<TweenState> active = new();
    readonly Stack<TweenState> pool = new();
    // One bit per tween ever made, set when it completed; lets a stale handle answer IsComplete. Room for 65,536
    // tweens from the start (8 KB), hours of play, so that the list does not grow, and allocate, while playing.
    readonly List<ulong> completed = new(1024);
    GameHost? host;
    int nextSerial;
    int endedCount;
    bool running;
    // Above zero while the active list is being walked; compaction waits until it is back to zero.
    int walking;

    /// <summary>The ease a new tween starts with; OutQuad unless the game sets another.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public GameHost Host => host ?? throw new InvalidOperationException("The tween engine is not attached to a host.");

    /// <summary>Tweens that are running or waiting out their delay.</summary>
    public int ActiveCount => active.Count - endedCount;

    /// <summary>Tween records kept for reuse.</summary>
    public int PooledCount => pool.Count;

    public void Attach(GameHost host)
    {
        if (this.host is not null) throw new InvalidOperationException("The tween engine is already attached to a host.");
        this.host = host;
        host.AddSystem(FramePhase.AfterUpdate, this);
    }

    /// <summary>Advances every tween by the frame's time; called by the host.</summary>
    public void Run(GameHost host)
    {
        if (running) return;
        running = true;
        walking++;
        int frame = host.Time.FrameCount;
        float scaled = host.Time.FrameDeltaTime;
        float unscaled = host.Time.UnscaledDeltaTime;
        try
        {
            // Tweens started by callbacks in this pass are appended past n and wait for the next frame.
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var s = active[i];
                // A tween made during this frame starts counting next frame, as timers do.
                if (s.ended || s.createdFrame == frame) continue;
                if (s.IsLinkDestroyed)
                {
                    End(s, false);
                    continue;
                }
                if (s.Advance(s.ignoreTimeScale ? unscaled : scaled)) Finish(s);
            }
        }
        finally
        {
            running = false;
            EndWalk();
        }
    }

    /// <summary>Tweens a float from what <paramref name="getter"/> reads when it begins to <paramref name="endValue"/>.</summary>
    /// <param name="target">Kept for <see cref="Kill(object, bool)"/>; a scene object here also stops the tween once it is destroyed.</param>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = Create(TweenKind.Float, duration, target);
        s.getter = getter;
        s.setter = setter;
        s.endFloat = endValue;
        return new Tween(s);
    }

    /// <summary>Fades <paramref name="target"/>'s alpha to <paramref name="endAlpha"/>.</summary>
    public Tween Fade(IAlphaTarget target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = Create(TweenKind.Alpha, duration, target);
        s.alphaTarget = target;
        s.endFloat = endAlpha;
        return new Tween(s);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (for a game object: also those of its transform and components); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var go = target as GameObject;
        int killed = 0;
        walking++;
        try
        {
            // Completions may start tweens; those came after the request and are left running.
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var s = active[i];
                if (s.ended) continue;
                bool match = ReferenceEquals(s.target, target)
                    || (go is not null && s.target is Component { IsAttached: true } c && ReferenceEquals(c.gameObject, go));
                if (!match) continue;
                Kill(s, complete);
                killed++;
            }
        }
        finally
        {
            EndWalk();
        }
        return killed;
    }

    /// <summary>Kills every tween of this host; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        walking++;
        try
        {
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var s = active[i];
                if (s.ended) continue;
                Kill(s, complete);
                killed++;
            }
        }
        finally
        {
            EndWalk();
        }
        return killed;
    }

    internal TweenState StartTransform(TweenKind kind, Transform transform, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.IsDestroyed) throw new ArgumentException("Can't tween a destroyed transform.", nameof(transform));
        var s = Create(kind, duration, transform);
        s.transform = transform;
        return s;
    }

    internal Tween StartPath(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type, PathMode mode, int subdivisions)
    {
        var s = StartTransform(TweenKind.Path, transform, duration);
        s.path.Type = type;
        s.path.Subdivisions = Math.Max(1, subdivisions);
        s.path.SetWaypoints(points);
        s.pathMode = mode;
        return new Tween(s);
    }

    TweenState Create(TweenKind kind, float duration, object? target)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState(this);
        s.Reset();
        s.serial = ++nextSerial;
        s.createdFrame = host?.Time.FrameCount ?? 0;
        s.kind = kind;
        s.target = target;
        s.link = target as OrreryObject;
        s.duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        s.ease = DefaultEase;
        active.Add(s);
        return s;
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (s.ended) return;
        walking++;
        try
        {
            // A destroyed target is never touched, not even to complete.
            if (complete && !s.IsLinkDestroyed)
            {
                s.ApplyEnd();
                Finish(s);
            }
            else
            {
                End(s, false);
            }
        }
        finally
        {
            EndWalk();
        }
    }

    void Finish(TweenState s)
    {
        var callback = s.onComplete;
        End(s, true);
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e) when (host is { RethrowCallbackExceptions: false })
        {
            host.Log.Error($"Tween completion on '{(s.target as OrreryObject)?.Name ?? s.target?.GetType().Name}' threw: {e}");
        }
    }

    void End(TweenState s, bool completedNormally)
    {
        s.ended = true;
        endedCount++;
        if (completedNormally) MarkCompleted(s.serial);
    }

    void EndWalk()
    {
        if (--walking > 0 || endedCount == 0) return;
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var s = active[i];
            if (s.ended)
            {
                // Drop references now so a pooled record keeps nothing alive.
                s.Reset();
                s.ended = true;
                pool.Push(s);
            }
            else
            {
                active[kept++] = s;
            }
        }
        active.RemoveRange(kept, active.Count - kept);
        endedCount = 0;
    }

    void MarkCompleted(int serial)
    {
        int word = serial >> 6;
        while (completed.Count <= word) completed.Add(0);
        completed[word] |= 1UL << (serial & 63);
    }

    internal bool WasCompleted(int serial)
    {
        int word = serial >> 6;
        return word < completed.Count && (completed[word] & (1UL << (serial & 63))) != 0;
    }
}
