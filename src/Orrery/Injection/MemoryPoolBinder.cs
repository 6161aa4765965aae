using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>Says how a bound pool makes its items: new objects, instances of a template, or a method; and how many up front.</summary>
public sealed class MemoryPoolBinder<TItem, TPool> : ConditionBinder where TItem : class where TPool : MemoryPool<TItem>, new()
{
    readonly DiContainer container;
    int initialSize;
    Prefab? template;
    Func<DiContainer, TItem>? method;
    Transform? parent;
    GameObject? holder;

    internal MemoryPoolBinder(Binding binding, DiContainer container) : base(binding)
    {
        this.container = container;
        binding.Source = BindingSource.Method;
        binding.Single = true;
        // Made when the context starts, so the first items exist before play.
        binding.NonLazy = true;
        binding.Method = _ => CreatePool();
    }

    public MemoryPoolBinder<TItem, TPool> WithInitialSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        initialSize = size;
        return this;
    }

    /// <summary>Items are new objects made by the container (the default).</summary>
    public MemoryPoolBinder<TItem, TPool> FromNew()
    {
        template = null;
        method = null;
        return this;
    }

    /// <summary>Items are the <typeparamref name="TItem"/> of new instances of <paramref name="prefab"/>, injected before they wake.</summary>
    public MemoryPoolBinder<TItem, TPool> FromComponentInNewPrefab(Prefab prefab)
    {
        if (!typeof(Component).IsAssignableFrom(typeof(TItem)))
            throw new InjectionException($"FromComponentInNewPrefab needs a component item type; {TypeNames.Of(typeof(TItem))} is not one.");
        template = prefab ?? throw new ArgumentNullException(nameof(prefab));
        method = null;
        return this;
    }

    public MemoryPoolBinder<TItem, TPool> FromMethod(Func<DiContainer, TItem> make)
    {
        method = make ?? throw new ArgumentNullException(nameof(make));
        template = null;
        return this;
    }

    /// <summary>Places template items under <paramref name="transform"/> instead of a holder object of their own.</summary>
    public MemoryPoolBinder<TItem, TPool> UnderTransform(Transform transform)
    {
        parent = transform;
        return this;
    }

    TPool CreatePool()
    {
        var pool = container.Instantiate<TPool>();
        pool.Configure(MakeItem, initialSize);
        return pool;
    }

    TItem MakeItem()
    {
        if (method is not null) return method(container);
        if (template is null) return container.Instantiate<TItem>();
        var root = container.InstantiatePrefab(template, ItemParent());
        return root.GetComponent<TItem>() ?? root.GetComponentInChildren<TItem>(includeInactive: true)
            ?? throw new InjectionException($"Prefab '{template.Name}' has no {TypeNames.Of(typeof(TItem))} for {TypeNames.Of(typeof(TPool))}.");
    }

    Transform ItemParent()
    {
        if (parent) return parent!;
        if (!holder)
        {
            // Items live in the pool's own scene: persistent for the project context, the scene for a scene's.
            var host = container.Host ?? Hosting.GameHost.RequireCurrent();
            holder = new GameObject(TypeNames.Of(typeof(TPool)), container.ObjectScene ?? host.Scenes.TargetSceneForNewObjects);
        }
        return holder!.transform;
    }
}
