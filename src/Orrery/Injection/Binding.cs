/*
 * Holds what one binding needs to answer a request, and keeps the object of a single. DiContainer
 * picks the binding and calls Get, which returns the cached object or hands the making to the
 * container's Produce. For a single, Produce reports the object through a callback that fills the
 * cache before Get returns.
 */
using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>Where a binding's object comes from.</summary>
internal enum BindingSource
{
    New,
    Instance,
    Method,
    ComponentInHierarchy,
    ComponentOnRequester,
    ComponentInParents,
    ComponentInNewPrefab,
    NewComponentOnNewGameObject,
}

/// <summary>One binding of a container: the contract types it answers for, its source, lifetime and condition.</summary>
internal sealed class Binding
{
    public Binding(DiContainer container, Type[] contracts, Type concrete)
    {
        Container = container;
        Contracts = contracts;
        ConcreteType = concrete;
    }

    /// <summary>
    /// Get produces through this container, so a single requested from a child still takes its
    /// collaborators from here and upward.
    /// </summary>
    public DiContainer Container { get; }
    public Type[] Contracts { get; }
    public Type ConcreteType { get; set; }
    public BindingSource Source { get; set; } = BindingSource.New;
    public object? Instance { get; set; }
    public Func<InjectContext, object?>? Method { get; set; }
    public Prefab? Prefab { get; set; }
    public bool Single { get; set; }
    public Func<InjectContext, bool>? Condition { get; set; }
    public string? ConditionText { get; set; }
    public bool NonLazy { get; set; }

    object? cached;
    /// <summary>
    /// Kept apart from the object because a bound instance may be null and still count as cached.
    /// </summary>
    bool hasCached;
    bool creating;

    public string ContractName => TypeNames.Of(Contracts[0]);

    /// <summary>True when the object this binding hands out is a component, which has its own lifecycle.</summary>
    public bool MakesComponents => Source is BindingSource.ComponentInHierarchy or BindingSource.ComponentOnRequester
        or BindingSource.ComponentInParents or BindingSource.ComponentInNewPrefab or BindingSource.NewComponentOnNewGameObject
        || typeof(Component).IsAssignableFrom(ConcreteType);

    /// <summary>
    /// An instance bound under an interface is judged by its runtime class, so a Foo bound as IFoo
    /// still ticks if Foo is ITickable.
    /// </summary>
    public Type LifecycleType => Source == BindingSource.Instance && Instance is not null ? Instance.GetType() : ConcreteType;

    public object? Get(InjectContext context)
    {
        if (Single)
        {
            // A found component destroyed since is searched again rather than handed out dead.
            if (hasCached && !(cached is OrreryObject { IsDestroyed: true })) return cached;
            // Reached only while nothing is cached yet, as in a constructor cycle; a field cycle
            // finds the object cached above.
            if (creating)
                throw new InjectionException($"Circular dependency: {ContractName} is needed to create itself (while resolving {context.Describe()}).");
            creating = true;
            try
            {
                // If producing throws, TryGetCached then reports nothing instead of the destroyed
                // component.
                hasCached = false;
                return Container.Produce(this, context, instance => { cached = instance; hasCached = true; });
            }
            finally
            {
                creating = false;
            }
        }
        // No cycle guard here: a circle of transients ends at the container's depth limit of 64.
        return Container.Produce(this, context, null);
    }

    public bool TryGetCached(out object? instance)
    {
        instance = cached;
        return hasCached;
    }

    public void DropCache()
    {
        cached = null;
        hasCached = false;
    }
}
