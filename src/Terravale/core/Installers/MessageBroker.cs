/*
 * Receive creates the subject for a type on first request and Publish only looks one up; after
 * Dispose, Publish does nothing and Receive throws.
 */
using System.Reactive.Subjects;

namespace Morvek;

/// <summary>A message broker with one subject per message type; <see cref="Default"/> is the run's shared one.</summary>
public sealed class MessageBroker : IMessageBroker, IDisposable
{
    public static readonly IMessageBroker Default = new MessageBroker();

    readonly Dictionary<Type, object> subjects = new();
    bool disposed;

    public void Publish<T>(T message)
    {
        if (disposed) return;
        // The match is on T exactly, so a string published as object misses string receivers; with
        // no subject, the message is dropped.
        if (subjects.TryGetValue(typeof(T), out var subject)) ((Subject<T>)subject).OnNext(message);
    }

    public IObservable<T> Receive<T>()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!subjects.TryGetValue(typeof(T), out var subject)) subjects[typeof(T)] = subject = new Subject<T>();
        return (IObservable<T>)subject;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Disposing a subject drops its observers without calling OnCompleted.
        foreach (var subject in subjects.Values) ((IDisposable)subject).Dispose();
        subjects.Clear();
    }
}
