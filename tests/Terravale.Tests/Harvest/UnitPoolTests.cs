/*
 * Checks that flying resource units are reused through UnitPool: a unit is taken for a kind, flies
 * to a target, lands, rests and is handed out again. One test drives this through a real node
 * being hit, the others call Take, Start, Spawn and Despawn directly and run the host until a
 * landing is counted. They share one resource kind, so a resting unit left by the first request is
 * the candidate for the next one.
 */
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Terravale.Resource;

namespace Terravale.Tests.Harvest;

/// <summary>Flying units are reused: what a unit carries from one flight to the next is where faults would hide.</summary>
public class UnitPoolTests : HarvestTest
{
    readonly HarvestLevel scene;
    readonly ResourceData kind = Kind(1);

    public UnitPoolTests() : base(HarvestLevel.Map) => scene = Level;

    UnitPool Pool => UnitPool.Of(Host);

    /// <summary>
    /// Finds units by name prefix among the root objects of the active scene, so a unit placed
    /// under a parent would be missed.
    /// </summary>
    List<GameObject> Units()
    {
        var units = new List<GameObject>();
        foreach (var root in Host.Scenes.ActiveScene.RootObjects)
            if (root.Name.StartsWith("Unit 1", StringComparison.Ordinal)) units.Add(root);
        return units;
    }

    [Fact]
    public void A_landed_unit_rests_and_the_next_hit_flies_the_same_unit_from_its_node()
    {
        var node = scene.Add<ResourceBase>("Node", new Vector3(0f, 0f, 5f));
        node.resourceData = kind;
        Host.Step();

        node.Hit(1f);
        var unit = Assert.Single(Units());
        Host.RunUntil(() => scene.Storage.Resources.GetValueOrDefault(kind) == 1f, 120);
        Assert.False(unit.ActiveSelf);
        Assert.True(Pool.IsResting(unit));

        Run(0.6f);
        // The node moves between the hits so that a unit placed afresh at its node can be told
        // from one left elsewhere: x must be 3, not 0.
        node.transform.Position = new Vector3(3f, 0f, 5f);
        node.Hit(1f);
        Assert.Same(unit, Assert.Single(Units()));
        Assert.True(unit.ActiveSelf);
        Assert.False(Pool.IsResting(unit));
        Assert.Equal(new Vector3(3f, 0f, 5f), unit.transform.Position);
        Host.RunUntil(() => scene.Storage.Resources[kind] == 2f, 120);
        // Two flights have landed by now, yet one unit rests, so the second landing returned the
        // same unit and added no other.
        Assert.Equal(1, Pool.RestingCount);
    }

    [Fact]
    public void A_unit_put_to_rest_keeps_none_of_its_tweens_and_flies_again_unturned()
    {
        var target = new GameObject("Target").transform;
        target.Position = new Vector3(4f, 0f, 0f);
        var flight = Pool.Take(kind, Vector3.Zero);
        var unit = flight.Unit;
        // A tumble that outlasts the flight.
        unit.transform.TweenLocalRotate(new Vector3(0f, 720f, 0f), 5f);
        int landings = 0;
        flight.Start(new MoveBase { duration = 0.2f }, Vector3.Zero, target, _ => landings++);
        Host.RunUntil(() => landings == 1, 60);
        Assert.Equal(0, Tweens.Kill(unit.transform));

        Assert.Same(unit, Pool.Spawn(kind, new Vector3(0f, 1f, 0f)));
        // Running on for a second gives a leftover turn or move time to show; without it the
        // rotation could still look right just after Spawn.
        Run(1f);
        Assert.Equal(Quaternion.Identity, unit.transform.Rotation);
        Assert.Equal(new Vector3(0f, 1f, 0f), unit.transform.Position);
    }

    [Fact]
    public void A_homing_unit_from_the_pool_rests_on_arrival_instead_of_being_destroyed()
    {
        var target = new GameObject("Target").transform;
        target.Position = new Vector3(4f, 0f, 0f);
        var flight = Pool.Take(kind, Vector3.Zero);
        var unit = flight.Unit;
        int landings = 0;
        flight.Start(new MoveAfterSpreadToDynamic { spreadDuration = 0.2f }, Vector3.Zero, target, _ => landings++);
        Host.RunUntil(() => landings == 1, 300);
        // One more step after the landing lets a destruction queued by it take effect before the
        // unit is checked.
        Host.Step();

        Assert.False(unit == null);
        Assert.True(Pool.IsResting(unit));
        Assert.Same(unit, Pool.Spawn(kind, Vector3.Zero));
    }

    [Fact]
    public void A_resting_unit_destroyed_meanwhile_is_never_handed_out_and_twice_put_to_rest_is_once()
    {
        var first = Pool.Spawn(kind, Vector3.Zero);
        Pool.Despawn(kind, first);
        // A second entry for the same unit would let the pool hand it to two requests at once.
        Pool.Despawn(kind, first);
        Assert.Equal(1, Pool.RestingCount);
        OrreryObject.Destroy(first);
        Host.Step();

        var next = Pool.Spawn(kind, Vector3.Zero);
        Assert.NotSame(first, next);
        Assert.False(next == null);
        // The destroyed unit must leave the count as well, so the pool ends at 0 and not at 1.
        Assert.Equal(0, Pool.RestingCount);
    }
}
