/*
 * Keeps the subscribers of one signal type in an array in subscription order, and calls them
 * synchronously when the signal is fired. SignalBus finds the declaration through the untyped
 * base, then casts it to the typed class to add, remove or fire. A fire walks the array it started
 * with, while changes made by its callbacks go to a copy. The two sides share the Subscription
 * objects, so a removal still reaches the running fire through their Live flag.
 */
using Orrery.Injection;

namespace Orrery.Signals;

/// <summary>A declared signal type on one bus, with its subscribers.</summary>
internal abstract class SignalDeclaration
{
    protected SignalDeclaration(Type type)
    {
        Type = type;
        TypeName = TypeNames.Of(type);
    }

    public Type Type { get; }
    public string TypeName { get; }
    public MissingSubscriberHandling Handling { get; set; } = MissingSubscriberHandling.Warn;
    public abstract int SubscriberCount { get; }
    public abstract void Clear();
}

internal sealed class SignalDeclaration<T> : SignalDeclaration
{
    sealed class Subscription
    {
        public Action<T>? WithPayload;
        public Action? Plain;
        public bool Live = true;
    }

    Subscription[] subscriptions = Array.Empty<Subscription>();
    int count;
    /// <summary>
    /// Depth rather than a flag, because a callback may fire the same signal again; arrays stay
    /// protected until the outermost fire ends.
    /// </summary>
    int firing;
    string? noSubscriberMessage;

    public SignalDeclaration() : base(typeof(T)) { }

    public override int SubscriberCount => count;

    public void Fire(T signal, SignalBus bus)
    {
        if (count == 0)
        {
            HandleNoSubscriber(bus);
            return;
        }
        // The array in hand is never changed in place while a fire reads it; a subscription change copies it.
        var snapshot = subscriptions;
        // Fixing the count here means a callback subscribed during this fire is first called by
        // the next one.
        int n = count;
        firing++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = snapshot[i];
                if (!s.Live) continue;
                if (s.WithPayload is not null) s.WithPayload(signal);
                else s.Plain!();
            }
        }
        finally
        {
            // Runs even when a callback throws, which also skips the remaining subscribers; a
            // count left above zero would force a copy on every later change.
            firing--;
        }
    }

    void HandleNoSubscriber(SignalBus bus)
    {
        switch (Handling)
        {
            case MissingSubscriberHandling.Ignore:
                return;
            case MissingSubscriberHandling.Throw:
                throw new InvalidOperationException($"Signal {TypeName} was fired with no subscriber, and it is declared as requiring one.");
            default:
                bus.LogWarning(noSubscriberMessage ??= $"Signal {TypeName} was fired with no subscriber.");
                return;
        }
    }

    public bool Add(Action<T>? withPayload, Action? plain)
    {
        if (IndexOf(withPayload, plain) >= 0) return false;
        if (count == subscriptions.Length || firing > 0)
        {
            // A full array doubles, so capacity goes 0, 4, 8; one that is merely being read is
            // copied at its present size.
            var grown = new Subscription[Math.Max(4, count == subscriptions.Length ? count * 2 : subscriptions.Length)];
            Array.Copy(subscriptions, grown, count);
            subscriptions = grown;
        }
        subscriptions[count++] = new Subscription { WithPayload = withPayload, Plain = plain };
        return true;
    }

    public bool Remove(Action<T>? withPayload, Action? plain)
    {
        int index = IndexOf(withPayload, plain);
        if (index < 0) return false;
        // A fire in progress skips it from here on.
        subscriptions[index].Live = false;
        if (firing > 0)
        {
            var copy = new Subscription[subscriptions.Length];
            Array.Copy(subscriptions, copy, count);
            subscriptions = copy;
        }
        // Closes the gap and keeps call order: with count 3 and index 1, one entry moves from slot
        // 2 to slot 1.
        Array.Copy(subscriptions, index + 1, subscriptions, index, count - index - 1);
        subscriptions[--count] = null!;
        return true;
    }

    int IndexOf(Action<T>? withPayload, Action? plain)
    {
        for (int i = 0; i < count; i++)
        {
            var s = subscriptions[i];
            // Delegate equality compares target and method, so a newly made delegate for the same
            // method on the same object matches.
            if (withPayload is not null ? Equals(s.WithPayload, withPayload) : Equals(s.Plain, plain)) return i;
        }
        return -1;
    }

    public override void Clear()
    {
        // Marking the entries stops a fire in progress, which still holds the old array.
        for (int i = 0; i < count; i++) subscriptions[i].Live = false;
        subscriptions = Array.Empty<Subscription>();
        count = 0;
    }
}
