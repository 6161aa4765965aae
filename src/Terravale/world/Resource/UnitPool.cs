using System.Numerics;
using Orrery.Hosting;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Terravale.Resource;

/// <summary>
/// The flying resource units of one host, reused flight after flight: a landed unit rests inactive, its tweens
/// killed, until a flight of its kind takes it again. Resting units belong to the scene they flew in and go with it.
/// </summary>
public sealed class UnitPool : IHostModule
{
    readonly Dictionary<ResourceData, Stack<GameObject>> resting = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<GameObject> restingSet = new(ReferenceEqualityComparer.Instance);
    readonly Stack<UnitFlight> flights = new();
    GameHost host = null!;

    public void Attach(GameHost host) => this.host = host;

    public static UnitPool Of(GameHost host) => host.GetModule<UnitPool>();

    /// <summary>The host's pool, if anything has used one yet.</summary>
    public static bool TryOf(GameHost host, out UnitPool pool) => host.TryGetModule(out pool);

    /// <summary>Units resting in the pool, of every kind.</summary>
    public int RestingCount => restingSet.Count;

    public bool IsResting(GameObject unit) => restingSet.Contains(unit);

    /// <summary>A unit of <paramref name="kind"/> at <paramref name="at"/>, unturned: a resting one if there is one, else a new one.</summary>
    public GameObject Spawn(ResourceData kind, Vector3 at)
    {
        if (resting.TryGetValue(kind, out var stack))
        {
            while (stack.TryPop(out var unit))
            {
                restingSet.Remove(unit);
                // One gone with its scene while it rested is forgotten.
                if (unit.IsDestroyed) continue;
                var t = unit.transform;
                t.Position = at;
                t.Rotation = Quaternion.Identity;
                unit.SetActive(true);
                return unit;
            }
        }
        return kind.SpawnUnit(host, at);
    }

    /// <summary>Puts a landed unit to rest; one destroyed meanwhile, or already resting, is left alone.</summary>
    public void Despawn(ResourceData kind, GameObject? unit)
    {
        if (unit == null || !restingSet.Add(unit)) return;
        // A tumble still running would turn the unit on its next flight.
        host.GetModule<TweenEngine>().Kill(unit);
        unit.SetActive(false);
        if (!resting.TryGetValue(kind, out var stack)) resting[kind] = stack = new Stack<GameObject>();
        stack.Push(unit);
    }

    /// <summary>A flight record with a unit of <paramref name="kind"/> made at <paramref name="at"/>; fill in what the landing needs, then start it.</summary>
    public UnitFlight Take(ResourceData kind, Vector3 at)
    {
        var flight = flights.Count > 0 ? flights.Pop() : new UnitFlight(this);
        flight.Kind = kind;
        flight.Unit = Spawn(kind, at);
        return flight;
    }

    internal void Release(UnitFlight flight) => flights.Push(flight);
}
