/*
 * Finds by reflection what the container must fill or call on a type, and keeps the result per
 * type. Of is the only way in: it returns the cached entry or builds one, and building it collects
 * the marked fields and methods along the inheritance chain. The constructor is left until
 * GetConstructor first asks, so a type that is only injected into, such as an abstract one,
 * doesn't fail for lacking a usable constructor.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrery.Injection;

/// <summary>The injection points of one type, reflected once and kept: fields, injection methods, the constructor.</summary>
internal sealed class InjectTypeInfo
{
    /// <summary>
    /// DeclaredOnly makes each level of the chain report just its own members; private fields of a
    /// base class would not show up when asking the derived type.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A scan that throws stores nothing, so the next request for that type scans again and throws
    /// again.
    /// </summary>
    static readonly ConcurrentDictionary<Type, InjectTypeInfo> cache = new();

    internal readonly record struct Member(FieldInfo Field, bool Optional);

    internal readonly record struct Method(MethodInfo Info, ParameterInfo[] Parameters);

    public Member[] Fields { get; }
    public Method[] Methods { get; }
    public bool HasInjectionPoints => Fields.Length > 0 || Methods.Length > 0;

    readonly Type type;
    ConstructorInfo? constructor;
    ParameterInfo[]? constructorParameters;
    string? constructorError;
    bool constructorChosen;

    InjectTypeInfo(Type type)
    {
        this.type = type;
        var fields = new List<Member>();
        var methods = new List<Method>();
        // Base classes first, so a subclass's Construct sees its base already filled.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var f in chain[i].GetFields(Declared))
                if (f.GetCustomAttribute<InjectAttribute>() is { } a && !f.IsStatic) fields.Add(new Member(f, a.Optional));
            foreach (var m in chain[i].GetMethods(Declared))
            {
                // The attribute lookup follows overridden methods, so an override counts as marked
                // even when only its base version carries [Inject].
                if (m.GetCustomAttribute<InjectAttribute>() is null) continue;
                // An override marked [Inject] is called once, through its most derived form.
                if (m.IsVirtual && m.GetBaseDefinition() != m && methods.Exists(x => x.Info.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    // The base entry goes and the override is added at the end, so it runs at the
                    // derived level: base methods Construct and Setup with Construct overridden
                    // give Setup, then Construct.
                    methods.RemoveAll(x => x.Info.GetBaseDefinition() == m.GetBaseDefinition());
                }
                if (m.IsGenericMethodDefinition)
                    throw new InjectionException($"Injection method {TypeNames.Of(chain[i])}.{m.Name} can't be generic.");
                methods.Add(new Method(m, m.GetParameters()));
            }
        }
        Fields = fields.ToArray();
        Methods = methods.ToArray();
    }

    public static InjectTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new InjectTypeInfo(t));

    /// <summary>The constructor the container calls: the one marked [Inject], else the only public one, else the public parameterless one.</summary>
    public ConstructorInfo GetConstructor(out ParameterInfo[] parameters)
    {
        if (!constructorChosen)
        {
            lock (this)
            {
                if (!constructorChosen)
                {
                    // A failed choice is remembered too: the message stays in constructorError and
                    // each later call throws a new exception with it.
                    ChooseConstructor();
                    constructorChosen = true;
                }
            }
        }
        if (constructor is null) throw new InjectionException(constructorError!);
        parameters = constructorParameters!;
        return constructor;
    }

    void ChooseConstructor()
    {
        var name = TypeNames.Of(type);
        if (type.IsAbstract || type.IsInterface)
        {
            constructorError = $"Can't create {name}: it is {(type.IsInterface ? "an interface" : "abstract")}; bind it To<a concrete type>() or FromInstance.";
            return;
        }
        // Non-public constructors are listed so that a private one marked [Inject] can be used;
        // unmarked ones are dropped below.
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? marked = null;
        foreach (var c in all)
            if (c.GetCustomAttribute<InjectAttribute>() is not null)
            {
                if (marked is not null) { constructorError = $"{name} has more than one constructor marked [Inject]."; return; }
                marked = c;
            }
        var chosen = marked;
        if (chosen is null)
        {
            var pub = Array.FindAll(all, c => c.IsPublic);
            // A single public constructor is taken whatever its parameters. With (A) and (), the
            // empty one wins; with (A) and (A, B), nothing is chosen and the error below is set.
            if (pub.Length == 1) chosen = pub[0];
            else chosen = Array.Find(pub, c => c.GetParameters().Length == 0);
        }
        if (chosen is null)
        {
            constructorError = $"Can't create {name}: it has no public constructor the container can choose; mark one [Inject].";
            return;
        }
        constructor = chosen;
        constructorParameters = chosen.GetParameters();
    }
}
