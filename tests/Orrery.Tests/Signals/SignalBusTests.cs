/*
 * Pins down the contract of the signal bus: a signal is declared, callbacks subscribe to it, and
 * Fire runs them before it returns. The tests cover what happens when a step is missing or
 * repeated, when handlers change subscriptions or fire again during a fire, and how a child bus
 * relates to its parent. Most use the bus built in the constructor, which writes to the host's log
 * so that warnings can be read back; the last one obtains its buses from containers.
 */
using Orrery.Injection;
using Orrery.Platform;
using Orrery.Signals;
using Orrery.Tests.Support;

namespace Orrery.Tests.Signals;

public class SignalBusTests : HostTest
{
    public class HitSignal { public float Units; }
    public class TakeoffSignal { }

    readonly SignalBus bus;

    /// <summary>
    /// The base constructor has already run, so Host exists here; a field initializer could not
    /// refer to it.
    /// </summary>
    public SignalBusTests() => bus = new SignalBus(log: Host.Log);

    [Fact]
    public void Fire_calls_every_subscriber_before_it_returns_with_or_without_payload()
    {
        bus.DeclareSignal<HitSignal>();
        var calls = new List<string>();
        bus.Subscribe<HitSignal>(s => calls.Add("payload " + s.Units));
        bus.Subscribe<HitSignal>(() => calls.Add("plain"));

        bus.Fire(new HitSignal { Units = 2 });

        Assert.Equal(new[] { "payload 2", "plain" }, calls);
    }

    [Fact]
    public void A_declared_signal_without_subscribers_is_dropped_with_a_warning_by_default()
    {
        // No subscriber rule is chosen here, so this exercises the default: a warning in the log
        // and no exception.
        bus.DeclareSignal<HitSignal>();
        bus.Fire(new HitSignal());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Signal SignalBusTests.HitSignal was fired with no subscriber.");
    }

    [Fact]
    public void An_optional_signal_without_subscribers_does_nothing_and_a_required_one_throws()
    {
        bus.DeclareSignal<HitSignal>().OptionalSubscriber();
        bus.DeclareSignal<TakeoffSignal>().RequireSubscriber();

        bus.Fire(new HitSignal());
        Assert.Empty(Log.Entries);
        // Assert.Throws accepts this exact exception type only, not one derived from it.
        Assert.Throws<InvalidOperationException>(() => bus.Fire<TakeoffSignal>());
    }

    [Fact]
    public void Undeclared_signals_are_errors_that_name_the_signal()
    {
        var fire = Assert.Throws<InvalidOperationException>(() => bus.Fire(new HitSignal()));
        var subscribe = Assert.Throws<InvalidOperationException>(() => bus.Subscribe<HitSignal>(() => { }));

        Assert.StartsWith("Fired undeclared signal SignalBusTests.HitSignal.", fire.Message);
        Assert.Contains("SignalBusTests.HitSignal", subscribe.Message);
        // The Try forms report an undeclared signal by returning false where Fire and Subscribe
        // throw.
        Assert.False(bus.TryFire(new HitSignal()));
        Assert.False(bus.TryUnsubscribe<HitSignal>(() => { }));
    }

    void OnHit(HitSignal s) => hits++;
    void OnAnyHit() => hits++;
    /// <summary>
    /// Shared by both handlers above. xUnit builds a new instance of the class for each test, so it
    /// starts at zero each time.
    /// </summary>
    int hits;

    [Fact]
    public void Unsubscribe_of_a_missing_subscription_is_an_error_and_try_unsubscribe_is_not()
    {
        bus.DeclareSignal<HitSignal>().OptionalSubscriber();
        bus.Subscribe<HitSignal>(OnHit);
        bus.Subscribe<HitSignal>(OnAnyHit);

        // A method group makes a new delegate each time; it still matches the subscription.
        bus.Unsubscribe<HitSignal>(OnHit);
        Assert.True(bus.TryUnsubscribe<HitSignal>(OnAnyHit));
        bus.Fire(new HitSignal());

        // Zero shows that both forms of callback, with and without payload, were really removed
        // before the fire.
        Assert.Equal(0, hits);
        Assert.Throws<InvalidOperationException>(() => bus.Unsubscribe<HitSignal>(OnHit));
        Assert.False(bus.TryUnsubscribe<HitSignal>(OnHit));
        Assert.False(bus.TryUnsubscribe<HitSignal>(OnAnyHit));
    }

    [Fact]
    public void Subscribing_the_same_callback_twice_is_an_error()
    {
        bus.DeclareSignal<HitSignal>();
        bus.Subscribe<HitSignal>(OnHit);
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe<HitSignal>(OnHit));
        // The refused second subscription must leave the first intact and add nothing, hence
        // exactly one hit.
        bus.Fire(new HitSignal());
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Subscriptions_changed_inside_a_handler_take_effect_from_the_next_subscriber_on()
    {
        bus.DeclareSignal<HitSignal>().OptionalSubscriber();
        var calls = new List<string>();
        // Declared before First so that it can capture them; both are assigned before the first
        // fire runs it.
        Action? second = null, added = null;
        void First()
        {
            calls.Add("first");
            // Removes itself and the one after it; adds a new one.
            bus.Unsubscribe<HitSignal>(First);
            bus.Unsubscribe<HitSignal>(second!);
            bus.Subscribe<HitSignal>(added!);
        }
        second = () => calls.Add("second");
        added = () => calls.Add("added");
        Action third = () => calls.Add("third");
        bus.Subscribe<HitSignal>(First);
        bus.Subscribe<HitSignal>(second);
        bus.Subscribe<HitSignal>(third);

        // First removes second before its turn, so second is skipped in this very fire, while
        // added has to wait for the next one. The later fire therefore reaches third and then
        // added.
        bus.Fire(new HitSignal());
        Assert.Equal(new[] { "first", "third" }, calls);
        calls.Clear();
        bus.Fire(new HitSignal());
        Assert.Equal(new[] { "third", "added" }, calls);
    }

    [Fact]
    public void A_handler_may_fire_again_and_the_inner_fire_sees_the_current_subscribers()
    {
        bus.DeclareSignal<HitSignal>().OptionalSubscriber();
        var calls = new List<string>();
        Action? late = null;
        Action<HitSignal> outer = s =>
        {
            calls.Add("outer " + s.Units);
            // Ends the recursion at zero, and also keeps late from being subscribed a second time,
            // which would throw.
            if (s.Units > 0)
            {
                bus.Subscribe<HitSignal>(late!);
                bus.Fire(new HitSignal { Units = s.Units - 1 });
            }
        };
        late = () => calls.Add("late");
        bus.Subscribe(outer);

        bus.Fire(new HitSignal { Units = 1 });

        // The inner fire starts after late has joined and so calls it. The outer fire was already
        // under way and does not, which is why late appears once.
        Assert.Equal(new[] { "outer 1", "outer 0", "late" }, calls);
    }

    [Fact]
    public void A_child_bus_sees_its_parents_signals_and_its_own_vanish_with_it()
    {
        bus.DeclareSignal<TakeoffSignal>();
        var child = new SignalBus(bus);
        child.DeclareSignal<HitSignal>().OptionalSubscriber();
        int takeoffs = 0;
        Action onTakeoff = () => takeoffs++;
        // The signal is declared only on the parent, so the subscription made through the child
        // lands there. Firing from either bus then reaches it, giving two takeoffs.
        child.Subscribe<TakeoffSignal>(onTakeoff);

        bus.Fire<TakeoffSignal>();
        child.Fire<TakeoffSignal>();
        Assert.Equal(2, takeoffs);
        Assert.False(bus.IsSignalDeclared<HitSignal>());

        child.Dispose();
        Assert.False(child.IsSignalDeclared<HitSignal>());
        Assert.Throws<InvalidOperationException>(() => child.Fire(new HitSignal()));
        // A subscription to a parent's signal can still be ended through the disposed child.
        Assert.Equal(1, bus.NumSubscribers<TakeoffSignal>());
        // Needs the same delegate that was subscribed, which is why it is kept in a variable.
        child.Unsubscribe<TakeoffSignal>(onTakeoff);
        Assert.Equal(0, bus.NumSubscribers<TakeoffSignal>());
    }

    [Fact]
    public void Firing_in_steady_state_allocates_nothing()
    {
        bus.DeclareSignal<HitSignal>();
        int total = 0;
        Action<HitSignal> a = s => total++;
        Action b = () => total++;
        bus.Subscribe(a);
        bus.Subscribe<HitSignal>(b);
        // Created once outside the measured work, so its own allocation is not counted against the
        // bus.
        var signal = new HitSignal();
        bus.Fire(signal);

        // Counts the fire above plus those in each run. Allocations.Steady stops early when a run
        // reads zero, so the number of runs is not fixed: a warm-up and one measured run make 2001
        // fires and a total of 4002.
        int fired = 1;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 1000; i++) bus.Fire(signal);
            fired += 1000;
        }));
        Assert.Equal(2 * fired, total);
    }

    [Fact]
    public void Installed_in_a_container_each_child_gets_its_own_bus_below_the_parents()
    {
        var root = new DiContainer(Host);
        SignalBusInstaller.Install(root);
        root.DeclareSignal<TakeoffSignal>();
        var child = root.CreateSubContainer();
        child.DeclareSignal<HitSignal>().OptionalSubscriber();
        // Declares nothing itself, yet must still get a bus of its own whose parent is the
        // child's, through which it sees the root's signal.
        var grandchild = child.CreateSubContainer();

        var childBus = child.Resolve<SignalBus>();
        Assert.Same(root.Resolve<SignalBus>(), childBus.Parent);
        Assert.Same(childBus, grandchild.Resolve<SignalBus>().Parent);
        Assert.True(grandchild.Resolve<SignalBus>().IsSignalDeclared<TakeoffSignal>());
        Assert.False(root.Resolve<SignalBus>().IsSignalDeclared<HitSignal>());
        // A container without the installer has no bus to declare on, so the call throws.
        Assert.Throws<InvalidOperationException>(() => new DiContainer(Host).DeclareSignal<HitSignal>());
    }
}
