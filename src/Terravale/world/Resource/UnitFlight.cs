using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Trigger;

namespace Terravale.Resource;

/// <summary>
/// One unit in the air and what its landing is for. Records are kept by the <see cref="UnitPool"/> and reused,
/// and each carries its landing as one delegate made once, so a flight allocates nothing.
/// </summary>
public sealed class UnitFlight
{
    readonly UnitPool pool;
    Action<UnitFlight>? onLanded;

    internal UnitFlight(UnitPool pool)
    {
        this.pool = pool;
        Landed = Land;
    }

    public ResourceData Kind { get; internal set; } = null!;
    public GameObject Unit { get; internal set; } = null!;
    /// <summary>What the unit is worth on landing.</summary>
    public float Value;
    public PlayerStorage? Storage;
    public TriggerBase? Trigger;
    /// <summary>Run after the landing's own work.</summary>
    public Action? Then;

    /// <summary>The landing, as the flight's completion.</summary>
    internal Action Landed { get; }

    /// <summary>Flies the unit from <paramref name="source"/> to <paramref name="target"/> along <paramref name="move"/>; <paramref name="landed"/> runs on arrival.</summary>
    public void Start(MoveBase move, Vector3 source, Transform target, Action<UnitFlight> landed)
    {
        onLanded = landed;
        move.DoAnimation(source, target, Unit, Landed);
    }

    void Land()
    {
        var handler = onLanded;
        onLanded = null;
        // The unit rests before the landing's work, as a destroyed one was gone before it.
        pool.Despawn(Kind, Unit);
        try
        {
            handler?.Invoke(this);
        }
        finally
        {
            Unit = null!;
            Storage = null;
            Trigger = null;
            Then = null;
            Value = 0f;
            pool.Release(this);
        }
    }
}
