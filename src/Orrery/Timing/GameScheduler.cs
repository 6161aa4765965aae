using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using Orrery.Hosting;

namespace Orrery.Timing;

/// <summary>
/// An Rx scheduler on the game clock: due times are game seconds (scaled, or unscaled for the
/// unscaled instance), and every action runs on the main thread in the host's timer pass.
/// Pass it to <c>Observable.Timer</c>, <c>Delay</c>, <c>Interval</c> and the like.
/// </summary>
public sealed class GameScheduler : IScheduler
{
    static readonly DateTimeOffset epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly GameHost host;
    readonly bool unscaled;

    internal GameScheduler(GameHost host, bool unscaled)
    {
        this.host = host;
        this.unscaled = unscaled;
    }

    /// <summary>The game clock as a date: a fixed epoch plus the host's game seconds.</summary>
    public DateTimeOffset Now => epoch + TimeSpan.FromSeconds(unscaled ? host.Time.UnscaledTime : host.Time.FrameTime);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, TimeSpan.Zero, action);

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, dueTime - Now, action);

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        var inner = new SingleAssignmentDisposable();
        var timer = host.Timers.After((float)Math.Max(0.0, dueTime.TotalSeconds), () =>
        {
            if (!inner.IsDisposed) inner.Disposable = action(this, state);
        }, owner: null, unscaled);
        return new CompositeDisposable(2) { timer, inner };
    }
}
