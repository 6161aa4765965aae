using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>
/// The start of a binding: where the object comes from. Without a From… call the container creates a new
/// object of the concrete type, filling its constructor, fields and injection methods.
/// </summary>
public class FromBinder<TContract> : ScopeBinder
{
    internal FromBinder(Binding binding) : base(binding) { }

    /// <summary>Creates, or searches for, <typeparamref name="TConcrete"/> instead of the contract type.</summary>
    public FromBinder<TContract> To<TConcrete>() where TConcrete : TContract
    {
        Binding.ConcreteType = typeof(TConcrete);
        return this;
    }

    /// <summary>A new object made by the container (the default).</summary>
    public ScopeBinder FromNew()
    {
        Binding.Source = BindingSource.New;
        return this;
    }

    /// <summary>This very object, handed out as it is; queue it for injection if it has injection points.</summary>
    public ScopeBinder FromInstance(TContract instance)
    {
        if (instance is null) throw new ArgumentNullException(nameof(instance), $"FromInstance for {Binding.ContractName} needs an object.");
        Binding.Source = BindingSource.Instance;
        Binding.Instance = instance;
        Binding.Single = true;
        return this;
    }

    /// <summary>Whatever <paramref name="method"/> returns, called per request (transient) or once (single).</summary>
    public ScopeBinder FromMethod(Func<InjectContext, TContract> method)
    {
        Binding.Source = BindingSource.Method;
        Binding.Method = c => method(c);
        return this;
    }

    /// <summary>The first component of the type in the context's scene hierarchy, depth first, inactive objects included.</summary>
    public ScopeBinder FromComponentInHierarchy()
    {
        Binding.Source = BindingSource.ComponentInHierarchy;
        return this;
    }

    /// <summary>The component of the type on the requesting component's own object.</summary>
    public ScopeBinder FromComponentOnRequester()
    {
        Binding.Source = BindingSource.ComponentOnRequester;
        return this;
    }

    /// <summary>The component of the type on the requester's object or its nearest ancestor that has one, inactive objects included.</summary>
    public ScopeBinder FromComponentInParents()
    {
        Binding.Source = BindingSource.ComponentInParents;
        return this;
    }

    /// <summary>The component of the type on a new instance of <paramref name="prefab"/>, made and injected by the container.</summary>
    public ScopeBinder FromComponentInNewPrefab(Prefab prefab)
    {
        Binding.Source = BindingSource.ComponentInNewPrefab;
        Binding.Prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
        return this;
    }

    /// <summary>A new component of the type on a new object in the context's scene, injected before it wakes.</summary>
    public ScopeBinder FromNewComponentOnNewGameObject()
    {
        if (!typeof(Component).IsAssignableFrom(Binding.ConcreteType))
            throw new InjectionException($"FromNewComponentOnNewGameObject needs a component type; {TypeNames.Of(Binding.ConcreteType)} is not one.");
        Binding.Source = BindingSource.NewComponentOnNewGameObject;
        return this;
    }
}
