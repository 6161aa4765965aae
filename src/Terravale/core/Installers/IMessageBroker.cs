namespace Morvek;

/// <summary>A game-wide publish/subscribe channel keyed by message type, on reactive streams.</summary>
public interface IMessageBroker
{
    /// <summary>Hands <paramref name="message"/> to every current receiver of <typeparamref name="T"/>, synchronously.</summary>
    void Publish<T>(T message);

    /// <summary>The messages of type <typeparamref name="T"/> published from now on.</summary>
    IObservable<T> Receive<T>();
}
