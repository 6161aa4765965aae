using Kestrova.Lite.Utils;
using Orrery.Hosting;
using Orrery.Platform;

namespace Kestrova.Lite.AntiPattern;

/// <summary>Shared objects found by type, for code that the injection container does not reach.</summary>
public sealed class ServiceLocator
{
    readonly Dictionary<Type, object> _registeredServices = new();
    readonly List<object> _indestructibleInstances = new();
    readonly Log _log;

    /// <summary>A locator of its own, warning to <paramref name="log"/>; the game uses <see cref="Instance"/>.</summary>
    public ServiceLocator(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>The one locator of the running game, made on first use and kept for the rest of the run.</summary>
    public static ServiceLocator Instance
    {
        get
        {
            var state = ClassWideState.Current;
            return state.GetOrAdd(typeof(ServiceLocator), () => new ServiceLocator(state.Host.Log));
        }
    }

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>; a type already registered keeps its first object.</summary>
    public void RegisterService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_registeredServices.TryAdd(typeof(T), service))
            _log.Warning("Service of type " + typeof(T).FullName + " already registered!");
    }

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (_registeredServices.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        _log.Warning("Service of type " + typeof(T).FullName + " not found!");
        service = null;
        return false;
    }

    public void AddToIndestructible(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_indestructibleInstances.Contains(obj)) _indestructibleInstances.Add(obj);
    }

    public void RemoveFromNonDestroyable(object obj) => _indestructibleInstances.Remove(obj);

    /// <summary>The objects marked indestructible, in the order they were added.</summary>
    public IReadOnlyList<object> IndestructibleInstances => _indestructibleInstances;
}
