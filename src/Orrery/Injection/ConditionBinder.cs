namespace Orrery.Injection;

/// <summary>The last words of a binding: when it applies, and whether its object is made at once.</summary>
public class ConditionBinder
{
    internal ConditionBinder(Binding binding) => Binding = binding;

    internal Binding Binding { get; }

    /// <summary>Applies only to requesters of type <typeparamref name="T"/> (or derived); wins over a binding without a condition.</summary>
    public ConditionBinder WhenInjectedInto<T>() => WhenInjectedInto(typeof(T));

    public ConditionBinder WhenInjectedInto(params Type[] requesterTypes)
    {
        var types = (Type[])requesterTypes.Clone();
        Binding.Condition = c =>
        {
            if (c.ObjectType is null) return false;
            foreach (var t in types)
                if (t.IsAssignableFrom(c.ObjectType)) return true;
            return false;
        };
        Binding.ConditionText = "when injected into " + string.Join(" or ", Array.ConvertAll(types, TypeNames.Of));
        return this;
    }

    /// <summary>Applies only where <paramref name="condition"/> holds; wins over a binding without a condition.</summary>
    public ConditionBinder When(Func<InjectContext, bool> condition)
    {
        Binding.Condition = condition;
        Binding.ConditionText = "with a condition";
        return this;
    }

    /// <summary>Makes a single's object when the context starts instead of on first request.</summary>
    public ConditionBinder NonLazy()
    {
        Binding.NonLazy = true;
        return this;
    }
}

/// <summary>The lifetime of a binding.</summary>
public class ScopeBinder : ConditionBinder
{
    internal ScopeBinder(Binding binding) : base(binding) { }

    /// <summary>One object for every requester in this container and its children, made or found on first request.</summary>
    public ConditionBinder AsSingle()
    {
        Binding.Single = true;
        return this;
    }

    /// <summary>Resolved anew for each requester (searched relative to it, for the component sources).</summary>
    public ConditionBinder AsTransient()
    {
        Binding.Single = false;
        return this;
    }

    /// <summary>Same as <see cref="AsSingle"/>: one object per binding.</summary>
    public ConditionBinder AsCached() => AsSingle();
}
