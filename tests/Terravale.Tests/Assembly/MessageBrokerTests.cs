/*
 * Sends values of three types through one broker and checks that each list holds only its own
 * type, without the 2 published after disposal.
 */
using Morvek;

namespace Terravale.Tests.Assembly;

public sealed class MessageBrokerTests
{
    [Fact]
    public void A_message_reaches_the_receivers_of_its_type_only_and_none_after_they_stop()
    {
        var broker = new MessageBroker();
        var ints = new List<int>();
        var texts = new List<string>();
        var subscription = broker.Receive<int>().Subscribe(ints.Add);
        broker.Receive<string>().Subscribe(texts.Add);

        broker.Publish(1);
        broker.Publish("one");
        subscription.Dispose();
        broker.Publish(2);
        // Nobody receives doubles: this must neither throw nor reach the other lists.
        broker.Publish(3.5);

        Assert.Equal([1], ints);
        Assert.Equal(["one"], texts);
    }
}
