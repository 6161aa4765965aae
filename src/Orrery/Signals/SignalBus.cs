using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;

namespace Orrery.Signals;

/// <summary>
/// Synchronous publish/subscribe by signal type. Every current subscriber is called inside <see cref="Fire{T}(T)"/>.
/// A bus may have a parent: signals declared above are seen (subscribed to, fired) through it, while its own
/// declarations live and die with it. Firing, subscribing or unsubscribing an undeclared signal is an error.
/// </summary>
public sealed class SignalBus : IDisposable
{
    readonly Dictionary<Type, SignalDeclaration> declarations = new();
    readonly Log? log;

    public SignalBus(SignalBus? parent = null, Log? log = null)
    {
        Parent = parent;
        this.log = log;
    }

    public SignalBus? Parent { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Declares <typeparamref name="T"/> on this bus; by default a fire with no subscriber logs a warning.</summary>
    public SignalDeclarationBinder DeclareSignal<T>()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(SignalBus), $"Can't declare {TypeNames.Of(typeof(T))}: the bus was disposed with its context.");
        if (declarations.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"Signal {TypeNames.Of(typeof(T))} is already declared on this bus.");
        var declaration = new SignalDeclaration<T>();
        declarations.Add(typeof(T), declaration);
        return new SignalDeclarationBinder(declaration);
    }

    /// <summary>True when <typeparamref name="T"/> is declared on this bus or a parent.</summary>
    public bool IsSignalDeclared<T>() => Find(typeof(T)) is not null;

    /// <summary>The subscribers of <typeparamref name="T"/> right now (0 when undeclared).</summary>
    public int NumSubscribers<T>() => Find(typeof(T))?.SubscriberCount ?? 0;

    /// <summary>Calls every subscriber of <typeparamref name="T"/> before returning.</summary>
    public void Fire<T>(T signal) => Require<T>("Fired").Fire(signal, this);

    /// <summary>Fires a new <typeparamref name="T"/>, for signals without payload.</summary>
    public void Fire<T>() where T : new() => Fire(new T());

    /// <summary>Fires when <typeparamref name="T"/> is declared; returns false, doing nothing, when it is not.</summary>
    public bool TryFire<T>(T signal)
    {
        if (Find(typeof(T)) is not SignalDeclaration<T> declaration) return false;
        declaration.Fire(signal, this);
        return true;
    }

    public void Subscribe<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Require<T>("Subscribed to").Add(callback, null)) throw AlreadySubscribed<T>();
    }

    /// <summary>Subscribes a callback that needs no payload.</summary>
    public void Subscribe<T>(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Require<T>("Subscribed to").Add(null, callback)) throw AlreadySubscribed<T>();
    }

    /// <summary>Removes a subscription; removing one that is not there is an error.</summary>
    public void Unsubscribe<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!RequireForUnsubscribe<T>().Remove(callback, null)) throw NotSubscribed<T>();
    }

    public void Unsubscribe<T>(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!RequireForUnsubscribe<T>().Remove(null, callback)) throw NotSubscribed<T>();
    }

    /// <summary>Removes a subscription if there is one; true when it was removed.</summary>
    public bool TryUnsubscribe<T>(Action<T> callback) =>
        callback is not null && Find(typeof(T)) is SignalDeclaration<T> d && d.Remove(callback, null);

    public bool TryUnsubscribe<T>(Action callback) =>
        callback is not null && Find(typeof(T)) is SignalDeclaration<T> d && d.Remove(null, callback);

    SignalDeclaration? Find(Type type)
    {
        for (var bus = this; bus is not null; bus = bus.Parent)
            if (bus.declarations.TryGetValue(type, out var d)) return d;
        return null;
    }

    SignalDeclaration<T> Require<T>(string what) =>
        Find(typeof(T)) as SignalDeclaration<T> ?? throw Undeclared<T>(what);

    SignalDeclaration<T> RequireForUnsubscribe<T>() => Require<T>("Unsubscribed from");

    InvalidOperationException Undeclared<T>(string what) =>
        new($"{what} undeclared signal {TypeNames.Of(typeof(T))}{(IsDisposed ? " (its bus was disposed with its context)" : "")}. Declare it in an installer with Container.DeclareSignal<{TypeNames.Of(typeof(T))}>().");

    static InvalidOperationException AlreadySubscribed<T>() =>
        new($"The callback is already subscribed to signal {TypeNames.Of(typeof(T))}.");

    static InvalidOperationException NotSubscribed<T>() =>
        new($"Unsubscribed a callback that is not subscribed to signal {TypeNames.Of(typeof(T))}; use TryUnsubscribe where that may happen.");

    internal void LogWarning(string message) => (log ?? GameHost.Current?.Log)?.Warning(message);

    /// <summary>Drops this bus's own declarations and their subscribers; its parent's are untouched.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var d in declarations.Values) d.Clear();
        declarations.Clear();
    }
}
