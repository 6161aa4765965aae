using System.Collections.Concurrent;
using System.Reflection;
using Orrery.Hosting;
using Orrery.SceneGraph;

namespace Orrery.Timing;

/// <summary>
/// Delayed and repeating calls of one host: behaviours' calls by name, one-shot timers tied to an
/// owner, and the work of the game-clock scheduler. They run once per frame after <c>Update</c>.
/// </summary>
public sealed class TimerService
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    // Frame times are floats: a call due at 1.1 s must not slip a frame because 110 steps of 0.01 s read 1.0999999.
    const float DueTolerance = 1e-5f;

    readonly GameHost host;
    readonly List<TimerHandle> timers = new();
    readonly List<TimerHandle> added = new();
    readonly object addLock = new();
    long sequence;
    bool running;

    internal TimerService(GameHost host) => this.host = host;

    /// <summary>Timers waiting to fire, for tests and diagnostics.</summary>
    public int PendingCount
    {
        get
        {
            lock (addLock) return timers.Count + added.Count;
        }
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, unless <paramref name="owner"/> is
    /// destroyed first. Game seconds by default; <paramref name="unscaled"/> ignores the time scale.
    /// </summary>
    public TimerHandle After(float delay, Action callback, OrreryObject? owner = null, bool unscaled = false) =>
        Add(new TimerHandle(owner, null, callback, Now(unscaled) + MathF.Max(0f, delay), -1f, unscaled));

    /// <summary>
    /// Sets <paramref name="timer"/> (made by <see cref="After"/> or <see cref="Every"/> on this service) to fire
    /// <paramref name="delay"/> seconds from now, as a timer made now would, whether it has fired, was cancelled or
    /// is still waiting. Reusing one handle this way makes nothing new, for calls that recur all through play.
    /// </summary>
    public TimerHandle Restart(TimerHandle timer, float delay)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (!ReferenceEquals(timer.Service, this)) throw new ArgumentException("The timer belongs to another host.", nameof(timer));
        timer.Due = Now(timer.Unscaled) + MathF.Max(0f, delay);
        timer.Sequence = Interlocked.Increment(ref sequence);
        timer.Revive();
        lock (addLock)
        {
            if (!timer.Queued)
            {
                timer.Queued = true;
                added.Add(timer);
            }
        }
        return timer;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public TimerHandle Every(float delay, float period, Action callback, OrreryObject? owner = null, bool unscaled = false)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "A repeating timer needs a period above zero.");
        return Add(new TimerHandle(owner, null, callback, Now(unscaled) + MathF.Max(0f, delay), period, unscaled));
    }

    internal void Invoke(Behaviour owner, string methodName, float delay, float period)
    {
        var method = methodCache.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            host.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var callback = (Action)method.CreateDelegate(typeof(Action), owner);
        Add(new TimerHandle(owner, methodName, callback, Now(false) + MathF.Max(0f, delay), period, false));
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        lock (addLock)
        {
            foreach (var t in timers) if (Matches(t, owner, methodName)) t.Cancel();
            foreach (var t in added) if (Matches(t, owner, methodName)) t.Cancel();
        }
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        lock (addLock)
        {
            foreach (var t in timers) if (!t.IsCancelled && Matches(t, owner, methodName)) return true;
            foreach (var t in added) if (!t.IsCancelled && Matches(t, owner, methodName)) return true;
        }
        return false;
    }

    static bool Matches(TimerHandle t, Behaviour owner, string? methodName) =>
        t.MethodName is not null && ReferenceEquals(t.Owner, owner) && (methodName is null || t.MethodName == methodName);

    internal TimerHandle Add(TimerHandle timer)
    {
        timer.Sequence = Interlocked.Increment(ref sequence);
        timer.Service = this;
        lock (addLock)
        {
            timer.Queued = true;
            added.Add(timer);
        }
        return timer;
    }

    float Now(bool unscaled) => unscaled ? host.Time.UnscaledTime : host.Time.FrameTime;

    /// <summary>Fires every timer whose time has come, oldest due first; runs once per frame.</summary>
    internal void Run()
    {
        if (running) return;
        running = true;
        try
        {
            MergeAdded();
            float scaled = host.Time.FrameTime, unscaled = host.Time.UnscaledTime;
            // Catch-up firing for repeats whose period is shorter than the frame, bounded so a long stall can't spin.
            for (int pass = 0; pass < 1000; pass++)
            {
                TimerHandle? next = null;
                for (int i = 0; i < timers.Count; i++)
                {
                    var t = timers[i];
                    if (t.IsCancelled || t.Due > (t.Unscaled ? unscaled : scaled) + DueTolerance) continue;
                    if (next is null || t.Due < next.Due || (t.Due == next.Due && t.Sequence < next.Sequence)) next = t;
                }
                if (next is null) break;
                Fire(next);
                MergeAdded();
            }
            int kept = 0;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.IsCancelled) t.Queued = false;
                else timers[kept++] = t;
            }
            timers.RemoveRange(kept, timers.Count - kept);
        }
        finally
        {
            running = false;
        }
    }

    void Fire(TimerHandle t)
    {
        if (t.Owner is not null && t.Owner.IsDestroyed)
        {
            t.Cancel();
            return;
        }
        if (t.Period > 0f) t.Due += t.Period;
        else t.Cancel();
        try
        {
            t.Callback();
        }
        catch (Exception e) when (!host.RethrowCallbackExceptions)
        {
            host.Log.Error($"Timer {(t.MethodName ?? "callback")} on '{t.Owner?.Name}' threw: {e}");
        }
    }

    void MergeAdded()
    {
        lock (addLock)
        {
            if (added.Count == 0) return;
            timers.AddRange(added);
            added.Clear();
        }
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}

/// <summary>A pending timer; cancel it to drop the call.</summary>
public sealed class TimerHandle : IDisposable
{
    internal TimerHandle(OrreryObject? owner, string? methodName, Action callback, float due, float period, bool unscaled)
    {
        Owner = owner;
        MethodName = methodName;
        Callback = callback;
        Due = due;
        Period = period;
        Unscaled = unscaled;
    }

    internal OrreryObject? Owner { get; }
    internal string? MethodName { get; }
    internal Action Callback { get; }
    internal float Due { get; set; }
    internal float Period { get; }
    internal bool Unscaled { get; }
    internal long Sequence { get; set; }
    internal TimerService? Service { get; set; }
    // In the service's lists (waiting or just fired); a restart re-adds only a timer that left them.
    internal bool Queued { get; set; }

    public bool IsCancelled { get; private set; }

    internal void Revive() => IsCancelled = false;

    public void Cancel() => IsCancelled = true;

    public void Dispose() => Cancel();
}
