/*
 * Works out by reflection, once per behaviour type, where its instances sort and which callbacks
 * the type really implements. Behaviour.Attach fetches the shared result through Of, and
 * BehaviourList compares Order before creation sequence.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orrery.SceneGraph;

/// <summary>Per-type facts about a behaviour, reflected once: its execution order and which callbacks it overrides.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    /// <summary>Overrides one of the trigger or contact callbacks.</summary>
    public bool HasPhysicsCallbacks { get; }

    BehaviourTypeInfo(Type type)
    {
        // A subclass without its own attribute takes its base class's order; with none in the
        // chain, 0.
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        var collider = new[] { typeof(Orrery.Physics.Collider) };
        var collision = new[] { typeof(Orrery.Physics.Collision) };
        HasPhysicsCallbacks = Overrides(type, "OnTriggerEnter", collider) || Overrides(type, "OnTriggerStay", collider) || Overrides(type, "OnTriggerExit", collider)
            || Overrides(type, "OnCollisionEnter", collision) || Overrides(type, "OnCollisionStay", collision) || Overrides(type, "OnCollisionExit", collision);
    }

    /// <summary>
    /// Racing threads may each build an entry, but GetOrAdd hands all of them the one stored.
    /// </summary>
    public static BehaviourTypeInfo Of(Type type) => cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    static bool Overrides(Type type, string name) => Overrides(type, name, Type.EmptyTypes);

    static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // The base definition must be Behaviour's own virtual, so a method hiding it with "new"
        // doesn't count. If A overrides Update and B derives from A without overriding it, B's
        // lookup finds A's method and yields true.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
