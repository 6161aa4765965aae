using System.Numerics;
using _Project.Scripts._Project.Generic;
using Morvek.Tutorial;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.Signals;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Signals;
using Terravale.Tests.Assembly;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

/// <summary>What a player meets in the shipped level 1, booted the way the game boots.</summary>
public sealed class LevelOnePlayTests : IDisposable
{
    // Level 1's first tile: two trees, cut first under the tutorial; grass on its left, and the rocks' tile
    // on its right.
    static readonly Vector3 FirstTile = new(2f, 0f, -2f);
    static readonly Vector3 RockTile = new(4f, 0f, -2f);
    static readonly Vector2 ScreenCentre = new(540, 960);

    readonly AssembledGame game = new();
    readonly SignalBus bus;
    readonly List<float> swings = new();
    readonly List<(ResourceBase node, float time)> hits = new();

    public LevelOnePlayTests()
    {
        game.Boot();
        bus = game.LevelContext.Container.Resolve<SignalBus>();
        bus.Subscribe<PlayerSignals.SwingCommandSignal>(() => swings.Add(game.Host.Time.Time));
        bus.Subscribe<ResourceSignals.ResourceHitSignal>(s => hits.Add((s.Resource, game.Host.Time.Time)));
    }

    public void Dispose() => game.Dispose();

    Level Level => game.Level;

    TileConvertibleBase TileAt(Vector3 centre)
    {
        foreach (var t in Level.Tiles.Tiles)
            if (Vector3.Distance(t.transform.Position, centre) < 0.1f) return t;
        throw new InvalidOperationException($"no convertible tile at {centre}");
    }

    /// <summary>Stands the character at <paramref name="feet"/> facing <paramref name="heading"/> degrees about up.</summary>
    void Stand(Vector3 feet, float heading) => Level.Player.motor.SetPositionAndRotation(feet, MathX.Euler(0f, heading, 0f));

    int HitsOn(ResourceBase node, float since)
    {
        int n = 0;
        foreach (var h in hits) if (ReferenceEquals(h.node, node) && h.time >= since) n++;
        return n;
    }

    [Fact]
    public void A_tree_that_regrows_inside_the_reach_is_cut_again_each_hit_by_a_swing()
    {
        var tile = TileAt(FirstTile);
        // Level 1 shows a tile's pad at its first clearing; the trees regrow here as in the later levels.
        Level.Tiles.respawnTimes = 3;
        var trees = tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true);
        var (far, near) = trees[0].transform.Position.X < trees[1].transform.Position.X ? (trees[0], trees[1]) : (trees[1], trees[0]);

        // Cut the far tree from the grass on its left, then the near one from the grass on the right, and stay.
        Stand(new Vector3(far.transform.Position.X - 1.05f, 0f, far.transform.Position.Z), 90f);
        game.Host.RunUntil(() => !far.HasRemaining(), 60 * 10, "the far tree cut down");
        // The last hit put the tool away mid-swing; the next tree comes in reach after that swing's window
        // and before the next swing.
        game.Host.RunSeconds(0.4f);
        // Close enough that the tool in the resting hand touches the tree.
        Stand(new Vector3(near.transform.Position.X + 0.9f, 0f, near.transform.Position.Z - 0.3f), -90f);
        game.Host.RunUntil(() => !near.HasRemaining(), 60 * 10, "the near tree cut down");
        var equip = Level.Player.GetComponent<PlayerWeaponEquip>()!;
        Assert.False(equip.Equipped);

        game.Host.RunUntil(() => near.HasRemaining(), 60 * 5, "the trees regrowing");
        Assert.Equal(1, tile.ResetTimes);
        float regrown = game.Host.Time.Time;
        int swingsBefore = swings.Count;
        game.Host.RunSeconds(6f);

        int swung = swings.Count - swingsBefore;
        Assert.True(swung >= 5 && HitsOn(near, regrown) >= 5, $"{swung} swings and {HitsOn(near, regrown)} hits on the regrown tree");
        // The tool went away mid-swing when the tree ran out; it comes back with its window shut, so every
        // hit falls inside the window of a swing called for just before.
        foreach (var (_, time) in hits)
        {
            float last = float.NegativeInfinity;
            foreach (var s in swings) if (s <= time) last = s;
            Assert.InRange(time - last, 0.25f, 0.6f);
        }
    }

    [Fact]
    public void Beside_the_first_tile_every_swing_hits_a_tree_and_the_tool_goes_away_once_none_in_reach_is_left()
    {
        var trees = TileAt(FirstTile).resourcesParent.GetComponentsInChildren<ResourceBase>(true);
        // On the grass left of the tile, facing it: one tree close ahead, the other beyond it and to the right.
        var feet = new Vector3(FirstTile.X - 1.2f, 0f, FirstTile.Z);
        var near = Vector3.Distance(trees[0].transform.Position, feet) < Vector3.Distance(trees[1].transform.Position, feet) ? trees[0] : trees[1];
        Stand(feet, 90f);
        game.Host.RunUntil(() => !near.HasRemaining(), 60 * 10, "the near tree cut down");
        game.Host.RunSeconds(4f);

        Assert.True(swings.Count >= 5, $"{swings.Count} swings");
        Assert.Empty(SwingsThatHitNothing());
        Assert.False(Level.Player.GetComponent<PlayerWeaponEquip>()!.Equipped);
    }

    /// <summary>The times of the swings that no node took a hit from.</summary>
    List<float> SwingsThatHitNothing()
    {
        var missed = new List<float>();
        foreach (var s in swings)
        {
            bool hit = false;
            // The hit window closes well within the second before the next swing.
            foreach (var (_, time) in hits) hit |= time >= s && time < s + 0.9f;
            if (!hit) missed.Add(s);
        }
        return missed;
    }

    [Fact]
    public void Stepping_from_one_ready_pad_straight_onto_the_next_gives_each_pad_its_own_units()
    {
        // Past the tutorial, with every tile up.
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
        var woodTile = TileAt(FirstTile);
        var rockTile = TileAt(RockTile);
        woodTile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, 3));
        rockTile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, 3));
        Level.Storage.GainResource(ResourceKinds.Wood, 5f);
        Level.Storage.GainResource(ResourceKinds.Stone, 5f);
        var woodPad = woodTile.trigger;
        var rockPad = rockTile.trigger;

        // On the wood pad's edge next to the rock pad: the pads touch, so leaving one is entering the other.
        Stand(FirstTile + new Vector3(0.75f, 0f, 0f), 90f);
        game.Host.RunUntil(() => Level.Storage.IsSending, 10, "the send to the wood pad");
        game.Input.PressAt(ScreenCentre);
        game.Input.DragTo(ScreenCentre + new Vector2(200, 0));
        game.Host.RunUntil(() => Level.Player.transform.Position.X > RockTile.X - 0.3f, 60, "the character on the rock pad");
        game.Input.Release();
        game.Host.RunSeconds(2f);

        float woodSent = 5f - Level.Storage.Resources[ResourceKinds.Wood];
        Assert.InRange(woodSent, 1f, 2f);
        Assert.Equal(3f - woodSent, woodPad.CurrentRequiredAmount);
        Assert.Equal(2f, Level.Storage.Resources[ResourceKinds.Stone]);
        Assert.Equal(0f, rockPad.CurrentRequiredAmount);
        Assert.Equal(TileConvertibleBase.TileState.Converted, rockTile.GetTileState);
        Assert.Equal(TileConvertibleBase.TileState.Pending, woodTile.GetTileState);
        Assert.False(Level.Storage.IsSending);
    }

    [Fact]
    public void Stepping_off_a_pad_and_back_on_while_units_fly_sends_only_what_it_asks_and_turns_the_tile_green_once()
    {
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
        var tile = TileAt(FirstTile);
        tile.SetTileData(new TileConvertibleBase.TileData(TileConvertibleBase.TileState.Pending, 3));
        var pad = tile.trigger;
        float wants = pad.RequiredAmount;
        Level.Storage.GainResource(ResourceKinds.Wood, wants + 2f);
        int converted = 0, satisfied = 0, progress = 0;
        tile.onConvert += _ => converted++;
        pad.onTriggerSatisfied += () => satisfied++;
        bus.Subscribe<PlanetSignals.ProgressUpdateSignal>(() => progress++);

        // On, and off as the send starts; back on once that send has ended, with its units still in the air.
        Stand(FirstTile, 90f);
        game.Host.RunUntil(() => Level.Storage.IsSending, 10, "the send to the pad");
        // Onto the grass in front of the tile; the converter's pad lies on its left.
        Stand(FirstTile - new Vector3(0f, 0f, 1.6f), 90f);
        game.Host.RunUntil(() => !Level.Storage.IsSending, 30, "the send ending as the character steps off");
        Assert.Equal(wants, pad.CurrentRequiredAmount);
        Stand(FirstTile, 90f);
        game.Host.RunUntil(() => Level.Storage.IsSending, 10, "the send on coming back");
        game.Host.RunSeconds(3f);

        Assert.Equal(0f, pad.CurrentRequiredAmount);
        Assert.Equal(2f, Level.Storage.Resources[ResourceKinds.Wood]);
        Assert.Equal(TileConvertibleBase.TileState.Converted, tile.GetTileState);
        Assert.Equal(1, converted);
        Assert.Equal(1, satisfied);
        Assert.Equal(1, progress);
    }

    [Fact]
    public void Boarding_hides_the_whole_walking_character_and_the_ship_rises_straight_up_from_where_it_stands()
    {
        var ship = Level.Ship!;
        var standing = ship.transform.Position;
        bus.Fire(new PlanetSignals.TerraformCompleteSignal());
        game.Host.RunUntil(() => ship.trigger.gameObject.ActiveInHierarchy, 90, "the boarding pad");

        // Walking up to the pad with the finger still down as the character is taken aboard.
        var pad = ship.trigger.transform.Position;
        Stand(new Vector3(pad.X, 0f, pad.Z - 1.5f), 0f);
        game.Input.PressAt(ScreenCentre);
        game.Input.DragTo(ScreenCentre + new Vector2(0, 200));
        game.Host.RunUntil(() => game.Log.Contains("OnPlayerEnter Ship"), 120, "boarding");
        float takeoff = 0f;
        bus.Subscribe<PlanetSignals.PrepareTakeoffSignal>(() => takeoff = game.Host.Time.Time);
        game.Host.RunUntil(() => takeoff > 0f, 120, "take-off");

        var shown = new List<string>();
        foreach (var r in Level.Player.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.ActiveInHierarchy && r.Enabled) shown.Add(r.gameObject.Name);
        Assert.Empty(shown);

        // Two seconds into the ascent, as the level completes, the ship is high above the ground it stood on.
        game.Host.RunUntil(() => game.Log.Contains("SetLevelComplete"), 60 * 5, "the level completing");
        var at = ship.transform.Position;
        Assert.True(at.Y > 50f, $"the ship at {at}");
        Assert.Equal(standing.X, at.X, 3);
        Assert.Equal(standing.Z, at.Z, 3);
    }

    [Fact]
    public void Feeding_the_converter_slides_its_drawer_out_of_the_machine_towards_the_pad()
    {
        // The tutorial raises the machine once the first trees are cut.
        game.Find<TutorialController>().CompleteThrough(0);
        game.Host.RunSeconds(1.2f);
        var converter = Level.Converter!;
        var machine = (ConverterAnimation)converter.machineAnimation;
        var body = machine.GetComponent<BoxCollider>()!;
        var drawer = machine.bottomDrawer;
        var pad = converter.transform.Position;
        var closed = drawer.Position;
        Level.Storage.GainResource(ResourceKinds.Wood, 3f);

        Stand(pad, 0f);
        game.Host.RunUntil(() => converter.IsConverting, 10, "the burst to the converter");
        game.Host.RunSeconds(0.5f);

        var open = drawer.Position;
        Assert.True(Vector3.Distance(open, pad) < Vector3.Distance(closed, pad) - 0.25f, $"the drawer went from {closed} to {open}, the pad is at {pad}");
        Assert.True(Vector3.Distance(body.ClosestPoint(open), open) > 0.1f, $"the open drawer at {open} is inside the machine");
    }
}
