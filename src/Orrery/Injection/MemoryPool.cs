using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>
/// Reuses items instead of making and destroying them. Bind it with <see cref="DiContainer.BindMemoryPool{TItem,TPool}"/>;
/// the items it makes are injected. Component items rest inactive in the pool and are activated on spawn.
/// </summary>
public class MemoryPool<TItem> where TItem : class
{
    readonly Stack<TItem> inactive = new();
    readonly HashSet<TItem> inactiveSet = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<TItem> all = new(ReferenceEqualityComparer.Instance);
    Func<TItem>? factory;

    public int NumTotal => all.Count;
    public int NumInactive => inactive.Count;
    public int NumActive => all.Count - inactive.Count;

    internal void Configure(Func<TItem> itemFactory, int initialSize)
    {
        factory = itemFactory;
        ExpandBy(initialSize);
    }

    /// <summary>A resting item if there is one, else a new one.</summary>
    public TItem Spawn()
    {
        while (inactive.TryPop(out var item))
        {
            inactiveSet.Remove(item);
            // An item destroyed with its scene while it rested is forgotten, not handed out.
            if (item is OrreryObject { IsDestroyed: true })
            {
                all.Remove(item);
                continue;
            }
            OnSpawned(item);
            return item;
        }
        var created = Create();
        OnSpawned(created);
        return created;
    }

    /// <summary>Returns an item to the pool. Returning one twice, or one the pool did not make, is an error.</summary>
    public void Despawn(TItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!all.Contains(item))
            throw new InvalidOperationException($"{TypeNames.Of(GetType())}: the despawned {TypeNames.Of(typeof(TItem))} was not made by this pool.");
        if (!inactiveSet.Add(item))
            throw new InvalidOperationException($"{TypeNames.Of(GetType())}: the {TypeNames.Of(typeof(TItem))} was despawned twice.");
        inactive.Push(item);
        OnDespawned(item);
    }

    /// <summary>Makes <paramref name="count"/> more resting items.</summary>
    public void ExpandBy(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var item = Create();
            inactiveSet.Add(item);
            inactive.Push(item);
        }
    }

    /// <summary>Destroys the resting items; spawned ones are left to their users.</summary>
    public void Clear()
    {
        while (inactive.TryPop(out var item))
        {
            inactiveSet.Remove(item);
            all.Remove(item);
            OnDestroyed(item);
        }
    }

    TItem Create()
    {
        if (factory is null)
            throw new InvalidOperationException($"{TypeNames.Of(GetType())} has no way to make items; bind it with Container.BindMemoryPool.");
        var item = factory();
        all.Add(item);
        OnCreated(item);
        return item;
    }

    /// <summary>Called once for each new item, after it was injected. A component item is deactivated.</summary>
    protected virtual void OnCreated(TItem item)
    {
        if (item is Component c) c.gameObject.SetActive(false);
    }

    protected virtual void OnSpawned(TItem item)
    {
        if (item is Component c) c.gameObject.SetActive(true);
    }

    protected virtual void OnDespawned(TItem item)
    {
        if (item is Component { IsDestroyed: false } c) c.gameObject.SetActive(false);
    }

    protected virtual void OnDestroyed(TItem item)
    {
        if (item is Component c) OrreryObject.Destroy(c.gameObject);
    }
}
