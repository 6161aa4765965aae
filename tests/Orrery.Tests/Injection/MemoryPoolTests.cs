/*
 * Tests memory pools bound in a DI container: how items are made, injected, put to rest, reused
 * and replaced. The tests resolve a pool through BindPool, or bind LabelPool themselves, and then
 * drive Spawn and Despawn while checking the pool's counters, its journal and the items. xUnit
 * constructs the class anew for each test, so container and template are fresh and no pool carries
 * items from one test into the next.
 */
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Tests.Support;

namespace Orrery.Tests.Injection;

public class MemoryPoolTests : HostTest
{
    readonly DiContainer container;
    readonly Prefab template = new("Sound Player", root => root.AddComponent<SoundPlayerLike>());

    public MemoryPoolTests()
    {
        container = new DiContainer(Host);
        // The bus has to be bound before a pool makes items, because both item types here take a
        // SignalBus by injection.
        SignalBusInstaller.Install(container);
    }

    SoundPlayerLike.Pool BindPool(int initialSize)
    {
        container.BindMemoryPool<SoundPlayerLike, SoundPlayerLike.Pool>().WithInitialSize(initialSize).FromComponentInNewPrefab(template);
        return container.Resolve<SoundPlayerLike.Pool>();
    }

    [Fact]
    public void Items_are_reused_and_new_ones_made_only_when_none_rests()
    {
        var pool = BindPool(initialSize: 2);
        Assert.Equal((2, 2, 0), (pool.NumTotal, pool.NumInactive, pool.NumActive));

        var a = pool.Spawn();
        var b = pool.Spawn();
        var c = pool.Spawn();
        Assert.Equal(3, pool.NumTotal);
        pool.Despawn(b);
        var again = pool.Spawn();

        // b is the one item at rest when this spawn runs, so the check holds whatever order a pool
        // hands out its resting items in.
        Assert.Same(b, again);
        Assert.Equal((3, 0, 3), (pool.NumTotal, pool.NumInactive, pool.NumActive));
        Assert.Equal(3, new HashSet<SoundPlayerLike> { a, b, c }.Count);
    }

    [Fact]
    public void Items_are_injected_rest_inactive_and_are_active_while_spawned()
    {
        var pool = BindPool(initialSize: 1);
        var bus = container.Resolve<SignalBus>();

        var item = pool.Spawn();
        Assert.Same(bus, item.Bus);
        Assert.True(item.gameObject.ActiveInHierarchy);
        pool.Despawn(item);
        Assert.False(item.gameObject.ActiveSelf);
        pool.Spawn();

        Assert.Equal(1, item.Awakes);
        // A single "created" for two spawns shows that the prefilled item served both; the Awake
        // count of 1 confirms it.
        Assert.Equal(new[] { "created", "spawned", "despawned", "spawned" }, pool.Journal);
    }

    [Fact]
    public void The_pool_is_reachable_under_the_generic_pool_type_as_the_same_object()
    {
        var pool = BindPool(initialSize: 0);
        Assert.Same(pool, container.Resolve<MemoryPool<SoundPlayerLike>>());
    }

    [Fact]
    public void Despawning_twice_or_a_stranger_is_an_error()
    {
        var pool = BindPool(initialSize: 0);
        var item = pool.Spawn();
        pool.Despawn(item);

        Assert.Throws<InvalidOperationException>(() => pool.Despawn(item));
        var stranger = new GameObject("stranger").AddComponent<SoundPlayerLike>();
        Assert.Throws<InvalidOperationException>(() => pool.Despawn(stranger));
        // The refused calls must leave the counters alone: one item rests, not counted twice and
        // not joined by the stranger.
        Assert.Equal(1, pool.NumInactive);
    }

    [Fact]
    public void An_item_destroyed_while_resting_is_not_handed_out_again()
    {
        var pool = BindPool(initialSize: 1);
        var item = pool.Spawn();
        pool.Despawn(item);
        OrreryObject.DestroyImmediate(item.gameObject);

        var next = pool.Spawn();

        Assert.NotSame(item, next);
        Assert.False(next.IsDestroyed);
        // The destroyed item leaves the count and its replacement joins it: 1 - 1 + 1 = 1.
        Assert.Equal(1, pool.NumTotal);
    }

    class Label
    {
        [Inject] public SignalBus Bus = null!;
    }

    class LabelPool : MemoryPool<Label> { }

    [Fact]
    public void Plain_items_are_made_new_and_injected()
    {
        container.BindMemoryPool<Label, LabelPool>().WithInitialSize(1);
        var pool = container.Resolve<LabelPool>();

        var item = pool.Spawn();

        Assert.Same(container.Resolve<SignalBus>(), item.Bus);
        Assert.Equal(1, pool.NumTotal);
    }
}
