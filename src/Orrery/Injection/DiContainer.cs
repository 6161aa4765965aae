using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Orrery.Hosting;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Orrery.Injection;

/// <summary>
/// Answers requests for collaborators from its bindings, or from its parent's. Installers fill it; contexts
/// run it: queued injections, then the scene's components, then the initializables; ticks each frame; disposes
/// its plain objects when it ends.
/// </summary>
public sealed class DiContainer : IDisposable
{
    const int MaxResolveDepth = 64;

    [ThreadStatic] static int resolveDepth;
    [ThreadStatic] static int instantiatingDepth;

    readonly Dictionary<Type, List<Binding>> bindings = new();
    readonly List<Binding> bindingOrder = new();
    readonly List<object> injectQueue = new();
    readonly HashSet<object> pendingInjection = new(ReferenceEqualityComparer.Instance);
    readonly List<Action<DiContainer>> subContainerInstalls = new();
    readonly List<IInitializable> initializables = new();
    readonly List<ITickable> tickables = new();
    readonly List<IDisposable> disposables = new();
    HashSet<object>? injected;
    bool initialized;

    /// <summary>A root container. Without a host it uses the host running on this thread when it needs one.</summary>
    public DiContainer(GameHost? host = null, string name = "the container")
    {
        Host = host;
        Name = name;
    }

    DiContainer(DiContainer parent, Scene? scene, string name)
    {
        Parent = parent;
        Host = parent.Host ?? scene?.Host;
        Scene = scene;
        Name = name;
    }

    public DiContainer? Parent { get; }

    public GameHost? Host { get; }

    /// <summary>The scene this container serves: searched by FromComponentInHierarchy; new objects go there.</summary>
    public Scene? Scene { get; }

    /// <summary>How the container reads in an error, e.g. "the context of scene 'Level 1'".</summary>
    public string Name { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Where objects the container makes without a parent go; the scene it serves by default.</summary>
    internal Scene? ObjectScene { get => objectScene ?? Scene; set => objectScene = value; }
    Scene? objectScene;

    /// <summary>True while a container instantiates a prefab and injects the new tree itself.</summary>
    internal static bool IsInstantiating => instantiatingDepth > 0;

    GameHost RequireHost() => Host ?? GameHost.RequireCurrent();

    public DiContainer CreateSubContainer(Scene? scene = null, string? name = null)
    {
        ThrowIfDisposed();
        var child = new DiContainer(this, scene, name ?? (scene is null ? "a child container" : $"the context of scene '{scene.Name}'"));
        child.subContainerInstalls.AddRange(subContainerInstalls);
        for (int i = 0; i < subContainerInstalls.Count; i++) subContainerInstalls[i](child);
        return child;
    }

    /// <summary>Runs <paramref name="install"/> on every container made below this one from now on, grandchildren too.</summary>
    public void InstallIntoSubContainers(Action<DiContainer> install) => subContainerInstalls.Add(install);

    // Bindings.

    public FromBinder<TContract> Bind<TContract>() => new(AddBinding(new[] { typeof(TContract) }, typeof(TContract)));

    /// <summary>Short for <c>Bind&lt;T&gt;().FromInstance(instance)</c>.</summary>
    public ConditionBinder BindInstance<TContract>(TContract instance) => Bind<TContract>().FromInstance(instance);

    /// <summary>Binds <typeparamref name="T"/> under its own type and every interface it implements, sharing one binding.</summary>
    public FromBinder<T> BindInterfacesAndSelfTo<T>()
    {
        var contracts = new List<Type> { typeof(T) };
        contracts.AddRange(typeof(T).GetInterfaces());
        return new(AddBinding(contracts.ToArray(), typeof(T)));
    }

    public FromBinder<T> BindInterfacesTo<T>()
    {
        var interfaces = typeof(T).GetInterfaces();
        if (interfaces.Length == 0) throw new InjectionException($"BindInterfacesTo<{TypeNames.Of(typeof(T))}>: it implements no interface.");
        return new(AddBinding(interfaces, typeof(T)));
    }

    /// <summary>Binds a pool of <typeparamref name="TItem"/> as <typeparamref name="TPool"/> (and as <c>MemoryPool&lt;TItem&gt;</c>).</summary>
    public MemoryPoolBinder<TItem, TPool> BindMemoryPool<TItem, TPool>() where TItem : class where TPool : MemoryPool<TItem>, new()
    {
        var contracts = typeof(TPool) == typeof(MemoryPool<TItem>) ? new[] { typeof(TPool) } : new[] { typeof(TPool), typeof(MemoryPool<TItem>) };
        return new MemoryPoolBinder<TItem, TPool>(AddBinding(contracts, typeof(TPool)), this);
    }

    public MemoryPoolBinder<TItem, MemoryPool<TItem>> BindMemoryPool<TItem>() where TItem : class => BindMemoryPool<TItem, MemoryPool<TItem>>();

    internal Binding AddBinding(Type[] contracts, Type concrete)
    {
        ThrowIfDisposed();
        var binding = new Binding(this, contracts, concrete);
        foreach (var contract in contracts)
        {
            if (!bindings.TryGetValue(contract, out var list)) bindings[contract] = list = new List<Binding>(1);
            list.Add(binding);
        }
        bindingOrder.Add(binding);
        return binding;
    }

    /// <summary>True when something is bound to <typeparamref name="T"/> here (or, with <paramref name="includeParents"/>, above).</summary>
    public bool HasBinding<T>(bool includeParents = true) => HasBinding(typeof(T), includeParents);

    public bool HasBinding(Type contract, bool includeParents = true)
    {
        for (var c = this; c is not null; c = includeParents ? c.Parent : null)
            if (c.bindings.ContainsKey(contract)) return true;
        return false;
    }

    // Queued injection.

    /// <summary>Fills <paramref name="instance"/>'s injection points when the context starts, or earlier, the moment anyone is handed it.</summary>
    public void QueueForInject(object instance)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(instance);
        if (pendingInjection.Add(instance)) injectQueue.Add(instance);
    }

    public void ResolveQueuedInjections()
    {
        // Injecting one queued object can queue or hand out another; the loop sees both.
        for (int i = 0; i < injectQueue.Count; i++)
        {
            var instance = injectQueue[i];
            if (pendingInjection.Contains(instance)) Inject(instance);
        }
        injectQueue.Clear();
    }

    void InjectIfPending(object? instance)
    {
        if (instance is not null && pendingInjection.Count > 0 && pendingInjection.Contains(instance)) Inject(instance);
    }

    // Resolution.

    public T Resolve<T>() => (T)Resolve(new InjectContext(this, typeof(T)))!;

    public object Resolve(Type contract) => Resolve(new InjectContext(this, contract))!;

    /// <summary>The object bound to <typeparamref name="T"/>, or null when nothing is bound.</summary>
    public T? TryResolve<T>() where T : class => (T?)Resolve(new InjectContext(this, typeof(T)) { Optional = true });

    /// <summary>Resolves a request; a missing binding is the container's error unless the request is optional.</summary>
    public object? Resolve(InjectContext context)
    {
        ThrowIfDisposed();
        if (++resolveDepth > MaxResolveDepth)
        {
            resolveDepth = 0;
            throw new InjectionException($"Resolving {TypeNames.Of(context.MemberType)} for {context.Describe()} went {MaxResolveDepth} levels deep; the bindings depend on each other in a circle.");
        }
        try
        {
            var binding = FindBinding(context);
            if (binding is null)
            {
                if (context.Optional) return null;
                throw Unresolved(context, $"nothing is bound to it in {Name} or its parents");
            }
            return binding.Get(context);
        }
        finally
        {
            if (resolveDepth > 0) resolveDepth--;
        }
    }

    /// <summary>A binding with a condition that holds wins over one without; then the nearest container wins.</summary>
    Binding? FindBinding(InjectContext context)
    {
        Binding? conditional = null, plain = null;
        for (var c = this; c is not null; c = c.Parent)
        {
            if (c.IsDisposed || !c.bindings.TryGetValue(context.MemberType, out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.Condition is null)
                {
                    if (plain is null) plain = b;
                    else if (ReferenceEquals(plain.Container, c)) throw Ambiguous(context, c);
                }
                else if (b.Condition(context))
                {
                    if (conditional is null) conditional = b;
                    else if (ReferenceEquals(conditional.Container, c)) throw Ambiguous(context, c);
                }
            }
        }
        return conditional ?? plain;
    }

    static InjectionException Unresolved(InjectContext context, string reason) =>
        new($"Unable to resolve {TypeNames.Of(context.MemberType)} for {context.Describe()}: {reason}.");

    static InjectionException Ambiguous(InjectContext context, DiContainer c) =>
        Unresolved(context, $"{c.Name} has more than one binding of it that applies; give them conditions to tell them apart");

    /// <summary>Makes or finds a binding's object. <paramref name="created"/> caches a single before its own fields are filled, so field cycles close.</summary>
    internal object? Produce(Binding b, InjectContext context, Action<object?>? created)
    {
        var type = b.ConcreteType;
        object? result;
        switch (b.Source)
        {
            case BindingSource.Instance:
                result = b.Instance;
                break;
            case BindingSource.Method:
                result = b.Method!(context) ?? throw Unresolved(context, $"the method bound to {b.ContractName} returned null");
                break;
            case BindingSource.New:
                if (typeof(Component).IsAssignableFrom(type))
                    throw Unresolved(context, $"{TypeNames.Of(type)} is a component and can't be made with new; bind it FromNewComponentOnNewGameObject, FromComponentInNewPrefab or a search");
                if (type.IsAbstract || type.IsInterface)
                    throw Unresolved(context, $"{TypeNames.Of(type)} is {(type.IsInterface ? "an interface" : "abstract")} and can't be made with new; bind it To<a concrete type>(), FromInstance or FromMethod");
                result = Construct(type);
                created?.Invoke(result);
                created = null;
                Inject(result);
                break;
            case BindingSource.ComponentInHierarchy:
                result = FindInHierarchy(type)
                    ?? throw Unresolved(context, $"no {TypeNames.Of(type)} found in {SearchDescription} (inactive objects included)");
                break;
            case BindingSource.ComponentOnRequester:
            {
                var requester = RequesterComponent(context, b, "on the requester's object");
                result = requester.gameObject.GetComponent(type)
                    ?? throw Unresolved(context, $"no {TypeNames.Of(type)} on '{requester.gameObject.Name}'");
                break;
            }
            case BindingSource.ComponentInParents:
            {
                var requester = RequesterComponent(context, b, "among the requester's parents");
                result = requester.gameObject.GetComponentInParent(type, includeInactive: true)
                    ?? throw Unresolved(context, $"no {TypeNames.Of(type)} on '{requester.gameObject.Name}' or its parents");
                break;
            }
            case BindingSource.ComponentInNewPrefab:
            {
                var root = InstantiatePrefab(b.Prefab!);
                result = root.GetComponent(type) ?? root.GetComponentInChildren(type, includeInactive: true)
                    ?? throw Unresolved(context, $"prefab '{b.Prefab!.Name}' has no {TypeNames.Of(type)}");
                break;
            }
            case BindingSource.NewComponentOnNewGameObject:
                result = NewComponentOnNewGameObject(type);
                break;
            default:
                throw new InvalidOperationException(b.Source.ToString());
        }
        created?.Invoke(result);
        InjectIfPending(result);
        return result;
    }

    static Component RequesterComponent(InjectContext context, Binding b, string where)
    {
        if (context.ObjectInstance is Component { IsAttached: true } c) return c;
        throw Unresolved(context, context.ObjectType is null
            ? $"{b.ContractName} is bound {where}, and a direct request has no requester"
            : $"{b.ContractName} is bound {where}, and the requester is not a component");
    }

    string SearchDescription => Scene is not null ? $"the scene '{Scene.Name}'" : "the loaded scenes";

    Component? FindInHierarchy(Type type)
    {
        if (Scene is not null) return Scene.FindFirstComponent(type, includeInactive: true);
        var scenes = RequireHost().Scenes;
        var found = scenes.Persistent.FindFirstComponent(type, includeInactive: true);
        for (int i = 0; found is null && i < scenes.LoadedScenes.Count; i++)
            found = scenes.LoadedScenes[i].FindFirstComponent(type, includeInactive: true);
        return found;
    }

    Component NewComponentOnNewGameObject(Type type)
    {
        var host = RequireHost();
        var go = new GameObject(TypeNames.Of(type), ObjectScene ?? host.Scenes.TargetSceneForNewObjects);
        // Held inactive until injected, so its Awake sees its collaborators.
        go.SetActive(false);
        var component = go.AddComponent(type);
        Inject(component);
        go.SetActive(true);
        return component;
    }

    // Injection.

    /// <summary>Fills the object's [Inject] fields, then calls its [Inject] methods, base classes first.</summary>
    public void Inject(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfDisposed();
        pendingInjection.Remove(instance);
        if (injected is not null && !injected.Add(instance)) return;
        var type = instance.GetType();
        var info = InjectTypeInfo.Of(type);
        foreach (var field in info.Fields)
        {
            var value = Resolve(new InjectContext(this, field.Field.FieldType)
            {
                MemberName = field.Field.Name,
                ObjectType = type,
                ObjectInstance = instance,
                Optional = field.Optional,
            });
            if (value is not null || !field.Optional) field.Field.SetValue(instance, value);
        }
        foreach (var method in info.Methods)
        {
            var args = ResolveArguments(method.Parameters, type, instance, method.Info.Name);
            method.Info.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }

    object?[] ResolveArguments(ParameterInfo[] parameters, Type owner, object? instance, string methodName)
    {
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var value = Resolve(new InjectContext(this, p.ParameterType)
            {
                MemberName = p.Name,
                MemberKind = "parameter",
                MethodName = methodName,
                ObjectType = owner,
                ObjectInstance = instance,
                Optional = p.HasDefaultValue,
            });
            args[i] = value ?? (p.HasDefaultValue ? p.DefaultValue : null);
        }
        return args;
    }

    object Construct(Type type)
    {
        var constructor = InjectTypeInfo.Of(type).GetConstructor(out var parameters);
        var args = ResolveArguments(parameters, type, null, "the constructor");
        return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>Injects every component of <paramref name="go"/> and its children, inactive ones included.</summary>
    public void InjectGameObject(GameObject go) => InjectGameObject(go, null);

    internal void InjectGameObject(GameObject go, Action<Exception>? onError)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            if (onError is null)
            {
                Inject(c);
                continue;
            }
            try { Inject(c); }
            catch (Exception e) { onError(e); }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) InjectGameObject(children[i].gameObject, onError);
    }

    /// <summary>Injects every object of <paramref name="scene"/>, roots in order, inactive ones included.</summary>
    internal void InjectScene(Scene scene, Action<Exception>? onError)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) InjectGameObject(roots[i], onError);
    }

    /// <summary>From now until <see cref="EndBuild"/>, every object is injected at most once.</summary>
    internal void BeginBuild() => injected ??= new HashSet<object>(ReferenceEqualityComparer.Instance);

    internal void EndBuild() => injected = null;

    // Creation.

    /// <summary>A new <typeparamref name="T"/> with its constructor, fields and injection methods filled.</summary>
    public T Instantiate<T>() => (T)Instantiate(typeof(T));

    public object Instantiate(Type type)
    {
        ThrowIfDisposed();
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"Can't create component {TypeNames.Of(type)} with new; use InstantiatePrefab or FromNewComponentOnNewGameObject.");
        var instance = Construct(type);
        Inject(instance);
        return instance;
    }

    /// <summary>Instantiates <paramref name="prefab"/> and injects the whole new tree from this container before anything in it wakes.</summary>
    public GameObject InstantiatePrefab(Prefab prefab, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ThrowIfDisposed();
        var host = parent?.gameObject.Host ?? RequireHost();
        bool ownsTracking = injected is null;
        BeginBuild();
        // Nested prefab roots made by the builder arrive first; each is injected once.
        Action<GameObject> inject = root => InjectGameObject(root);
        host.Instantiated += inject;
        instantiatingDepth++;
        try
        {
            return prefab.Instantiate(host, parent, position, rotation, worldPositionStays: false);
        }
        finally
        {
            instantiatingDepth--;
            host.Instantiated -= inject;
            if (ownsTracking) EndBuild();
        }
    }

    public T InstantiatePrefabForComponent<T>(Prefab prefab, Transform? parent = null) where T : class
    {
        var root = InstantiatePrefab(prefab, parent);
        return root.GetComponent<T>() ?? root.GetComponentInChildren<T>(includeInactive: true)
            ?? throw new InjectionException($"Prefab '{prefab.Name}' has no {TypeNames.Of(typeof(T))}.");
    }

    // Lifecycle.

    /// <summary>
    /// Resolves queued injections, makes the non-lazy singles and every bound plain single that wants a lifecycle,
    /// then calls <see cref="IInitializable.Initialize"/> on them in binding order. Runs once.
    /// </summary>
    public void Initialize()
    {
        ThrowIfDisposed();
        if (initialized) return;
        initialized = true;
        ResolveQueuedInjections();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < bindingOrder.Count; i++)
        {
            var b = bindingOrder[i];
            if (!b.Single) continue;
            bool lifecycle = !b.MakesComponents && WantsLifecycle(b.LifecycleType);
            if (!lifecycle && !b.NonLazy) continue;
            object? instance;
            try { instance = b.Get(new InjectContext(this, b.Contracts[0])); }
            catch (Exception e) { Report(e, $"Making {b.ContractName} at the start of {Name}"); continue; }
            if (instance is null or Component || !seen.Add(instance)) continue;
            if (instance is IInitializable init) initializables.Add(init);
            if (instance is ITickable tick) tickables.Add(tick);
            if (instance is IDisposable disposable) disposables.Add(disposable);
        }
        for (int i = 0; i < initializables.Count; i++)
        {
            try { initializables[i].Initialize(); }
            catch (Exception e) { Report(e, $"{TypeNames.Of(initializables[i].GetType())}.Initialize"); }
        }
    }

    static bool WantsLifecycle(Type t) =>
        typeof(IInitializable).IsAssignableFrom(t) || typeof(ITickable).IsAssignableFrom(t) || typeof(IDisposable).IsAssignableFrom(t);

    /// <summary>Ticks the bound <see cref="ITickable"/>s; called once per frame by the contexts.</summary>
    public void Tick()
    {
        if (IsDisposed) return;
        for (int i = 0; i < tickables.Count; i++)
        {
            try { tickables[i].Tick(); }
            catch (Exception e) when (!ShouldRethrow) { Report(e, $"{TypeNames.Of(tickables[i].GetType())}.Tick"); }
        }
    }

    /// <summary>Disposes the bound plain disposables (last made, first disposed) and drops every binding.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (int i = disposables.Count - 1; i >= 0; i--)
        {
            try { disposables[i].Dispose(); }
            catch (Exception e) { Report(e, $"{TypeNames.Of(disposables[i].GetType())}.Dispose"); }
        }
        foreach (var b in bindingOrder) b.DropCache();
        bindings.Clear();
        bindingOrder.Clear();
        injectQueue.Clear();
        pendingInjection.Clear();
        initializables.Clear();
        tickables.Clear();
        disposables.Clear();
        subContainerInstalls.Clear();
    }

    void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(Name, $"{char.ToUpperInvariant(Name[0])}{Name[1..]} was disposed; its bindings are gone.");
    }

    bool ShouldRethrow => (Host ?? GameHost.Current)?.RethrowCallbackExceptions ?? true;

    /// <summary>Logs a failure of a callback or an automatic injection, or rethrows it where the host asks for that (tests).</summary>
    internal void Report(Exception e, string what)
    {
        var host = Host ?? GameHost.Current;
        if (host is null || host.RethrowCallbackExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        host.Log.Error(e is InjectionException ? e.Message : $"{what} threw: {e}");
    }
}
