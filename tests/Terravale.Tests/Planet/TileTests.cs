/*
 * Takes tiles through their cycle of clearing, regrowth or pad, delivery and turning green, and
 * checks the progress the manager derives from them. All tests but the JSON one begin with Start,
 * which boots a text map and then records the planet's signals as strings in one list. Tests clear
 * that list just before the action whose signals they compare. Regrowth and pads run on the host's
 * clock, so the helpers must step it between actions.
 */
using System.Numerics;
using Orrery.Rendering;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Planet;

public class TileTests : PlanetLevelTest
{
    readonly ResourceData wood = ResourceKinds.Wood;
    readonly List<string> signals = new();

    /// <summary>Boots <paramref name="map"/> (the start two tiles from the first tile tested, out of the character's reach) and writes down the planet's signals from then on.</summary>
    void Start(string map)
    {
        // The level's bus exists only after the boot, so signals raised while the level wakes are
        // missing from the list.
        Boot(map);
        Bus.Subscribe<PlanetSignals.ProgressUpdateSignal>(s => signals.Add($"progress {s.Progress:0.###}"));
        Bus.Subscribe<PlanetSignals.TerraformCompleteSignal>(() => signals.Add("terraformed"));
    }

    TileManager Manager => Level.Tiles;

    /// <summary>
    /// Indexes the manager's list, not map cells: in "@.T" the T is tile 0.
    /// </summary>
    TileConvertibleBase Tile(int index) => Manager.Tiles[index];

    /// <summary>
    /// Passes true to include inactive nodes, so they are found even while the tile hides their
    /// parent.
    /// </summary>
    static List<ResourceBase> Nodes(TileConvertibleBase tile) => tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true);

    static Material? MaterialOf(TileConvertibleBase tile) => tile.GetComponent<MeshRenderer>()!.Material;

    /// <summary>One hit that knocks every unit off the node.</summary>
    static void Deplete(ResourceBase node) => node.Hit(node.resourceData.unitsPerResource / (float)node.resourceData.unitReductionPerHit);

    /// <summary>Depletes every node of the tile, one hit each, and lets the hit cooldowns end.</summary>
    void Clear(TileConvertibleBase tile)
    {
        foreach (var node in Nodes(tile))
        {
            // Fails early if the tile has not regrown, since hitting empty nodes would not make a
            // new clearing.
            Assert.True(node.HasRemaining());
            Deplete(node);
        }
        Host.RunSeconds(0.6f);
    }

    /// <summary>Clears the tile and waits for its regrowth (or its pad).</summary>
    void ClearAndWait(TileConvertibleBase tile)
    {
        Clear(tile);
        // With the 0.6 s in Clear this makes 2.2 s since the last hit, just past the regrowth
        // delay of about 2 s.
        Host.RunSeconds(1.6f);
    }

    /// <summary>
    /// Plays the character's visit by calling the pad's enter and exit directly. The pad must
    /// already be due to show, and the wait grows with the amount: 3 units get 0.2 * 3 + 1 = 1.6 s.
    /// </summary>
    void Deliver(TileConvertibleBase tile, float amount)
    {
        Storage.GainResource(tile.trigger.requiredResource, amount);
        Host.Step();   // a pad shown in this frame starts in the next
        tile.trigger.OnPlayerEnter(Storage);
        Host.RunSeconds(0.2f * amount + 1f);
        tile.trigger.OnPlayerExit(Storage);
    }

    [Fact]
    public void Completing_some_nodes_changes_nothing_and_the_last_one_raises_the_clearing_once_and_regrows_after_the_delay()
    {
        Start("@.T");
        var tile = Tile(0);
        int clearings = 0;
        tile.onResourceComplete += () => clearings++;
        var nodes = Nodes(tile);
        Assert.Equal(2, nodes.Count);

        Deplete(nodes[0]);
        // A hit of strength 1 must leave this node units, or the tile would count as cleared; the
        // 3 s after it outlast the regrowth delay.
        nodes[1].Hit(1f);
        Host.RunSeconds(3f);
        Assert.Equal(0, clearings);
        Assert.False(nodes[0].HasRemaining());

        Deplete(nodes[1]);
        Assert.Equal(1, clearings);
        // Checked before time moves on, so the count rises with the clearing itself and not with
        // the regrowth.
        Assert.Equal(1, tile.ResetTimes);
        // Brackets the delay: still empty at 1.9 s, fully grown at 2.1 s.
        Host.RunSeconds(1.9f);
        Assert.False(nodes[0].HasRemaining());
        Host.RunSeconds(0.2f);
        Assert.All(nodes, n => Assert.Equal(1f, n.CurrentGrowth));
        Assert.Equal(TileState.Unconverted, tile.GetTileState);
        Assert.False(tile.trigger.gameObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_a_tile_three_times_shows_its_pad_and_delivering_its_requirement_turns_it_green_and_raises_progress()
    {
        Start("padAmount: 3\nmap:\n@.TT");
        var a = Tile(0);
        // The manager tells its progress as it wakes, before the level's later objects listen; woken again, it tells this test.
        Manager.gameObject.SetActive(false);
        Manager.gameObject.SetActive(true);
        Assert.Equal(new[] { "progress 0" }, signals);

        // The first two clearings only regrow the trees; the third makes the tile Pending.
        ClearAndWait(a);
        ClearAndWait(a);
        Assert.True(a.resourcesParent.gameObject.ActiveSelf);
        Assert.False(a.trigger.gameObject.ActiveSelf);

        // Uses Clear without the longer wait, to catch the moment when the state is already
        // Pending but the pad is still hidden.
        Clear(a);
        Assert.Equal(TileState.Pending, a.GetTileState);
        Assert.Equal(new TileData(TileState.Pending, 3), Manager.GetData()[0]);
        Assert.False(a.trigger.gameObject.ActiveSelf);   // the pad waits for the delay
        Host.RunSeconds(1.6f);
        Assert.True(a.trigger.gameObject.ActiveSelf);
        Assert.False(a.resourcesParent.gameObject.ActiveSelf);

        signals.Clear();
        Deliver(a, 3);
        Assert.Equal(TileState.Converted, a.GetTileState);
        Assert.Same(LevelBuilder.Green, MaterialOf(a));
        Assert.True(a.greenParent.gameObject.ActiveSelf);
        Assert.False(a.trigger.gameObject.ActiveSelf);
        // One of the map's two T tiles is green, hence 1 / 2.
        Assert.Equal(0.5f, Manager.Progress);
        Assert.Equal(new[] { "progress 0.5" }, signals);
    }

    [Fact]
    public void A_character_on_the_tile_holds_the_regrowth_until_it_steps_off()
    {
        Start("@.T");
        var tile = Tile(0);
        // Called by hand because the real character stands out of reach on the start tile.
        tile.OnCharacterEnter();
        Clear(tile);
        Host.RunSeconds(5f);
        Assert.False(Nodes(tile)[0].HasRemaining());
        tile.OnCharacterExit();
        // No step runs after the exit, so the overdue regrowth has to happen inside that call.
        Assert.True(Nodes(tile)[0].HasRemaining());
    }

    [Fact]
    public void The_last_plain_tile_turning_green_switches_the_conditioned_tiles_material_but_not_a_green_one()
    {
        // Only T and the two Cs count towards progress; M and g do not, so the shares below are
        // thirds.
        Start("@.TCCM\n.....g");
        var plain = Tile(0);
        var conditioned = Tile(1);
        var alreadyGreen = Tile(2);
        alreadyGreen.SetTileData(new TileData(TileState.Converted, 0));
        Assert.Same(LevelBuilder.ConditionedLook, MaterialOf(conditioned));

        // Before the plain tile is green a cleared conditioned tile just regrows.
        ClearAndWait(conditioned);
        Assert.True(Nodes(conditioned)[0].HasRemaining());
        Assert.False(conditioned.trigger.gameObject.ActiveSelf);

        // Setting Pending directly skips the three clearings a plain tile needs.
        plain.SetTileData(new TileData(TileState.Pending, 3));
        signals.Clear();
        Deliver(plain, 3);
        Assert.Same(LevelBuilder.Barren, MaterialOf(conditioned));
        Assert.Same(LevelBuilder.Green, MaterialOf(alreadyGreen));
        // The plain tile and the C set green earlier make 2 / 3.
        Assert.Equal(new[] { "progress 0.667" }, signals);

        // Its condition is met now: one clearing shows its pad while its state stays Unconverted.
        ClearAndWait(conditioned);
        Assert.True(conditioned.trigger.gameObject.ActiveSelf);
        // The count is 2 because the clearing made before the condition was met is kept and this
        // one is added.
        Assert.Equal(new TileData(TileState.Unconverted, 2), conditioned.GetTileData());

        signals.Clear();
        Deliver(conditioned, 3);
        Assert.Equal(new[] { "progress 1", "terraformed" }, signals);
    }

    [Fact]
    public void Progress_one_fires_the_terraform_signal_inside_the_same_calculation()
    {
        Start("@.T");
        var a = Tile(0);
        bool progressSeen = false;
        float progressAtTerraform = -1f;
        Bus.Subscribe<PlanetSignals.ProgressUpdateSignal>(s => progressSeen = s.Progress >= 1f);
        // Stays at -1 unless the progress signal came first, so the final check covers order as
        // well as value.
        Bus.Subscribe<PlanetSignals.TerraformCompleteSignal>(() => progressAtTerraform = progressSeen ? Manager.Progress : -1f);

        a.SetTileData(new TileData(TileState.Pending, 3));
        Host.Step();
        // No step follows, so both signals must be raised before this call returns.
        a.trigger.ReceiveResource(wood, 3f);   // the pad's satisfied callback, inside the call
        Assert.Equal(1f, progressAtTerraform);
    }

    [Fact]
    public void A_receipt_on_the_pad_of_a_green_tile_does_not_turn_it_green_again()
    {
        Start("@.TT");
        var a = Tile(0);
        int converted = 0;
        // Counts conversions separately from the signals, so a repeated conversion shows even if
        // progress does not change.
        a.onConvert += _ => converted++;
        a.SetTileData(new TileData(TileState.Pending, 3));
        Host.Step();
        signals.Clear();

        a.trigger.ReceiveResource(wood, 3f);
        a.trigger.ReceiveResource(wood, 1f);   // the pad, hidden now, still says it is satisfied

        Assert.Equal(1, converted);
        Assert.Equal(new[] { "progress 0.5" }, signals);
    }

    /// <summary>
    /// Columns are tiles, green tiles and expected share, e.g. 2 of 8 gives 0.25; the 10 of 10 row
    /// also expects the terraform signal.
    /// </summary>
    public static TheoryData<int, int, float> ProgressTable => new()
    {
        { 10, 3, 0.3f },
        { 10, 10, 1f },
        { 8, 2, 0.25f },
    };

    [Theory]
    [MemberData(nameof(ProgressTable))]
    public void Progress_is_the_share_of_green_tiles_whatever_was_set(int tiles, int green, float progress)
    {
        Start("@." + new string('T', tiles));
        var data = Manager.GetData();
        for (int i = 0; i < green; i++) data[i] = new TileData(TileState.Converted, 3);
        Manager.SetData(data);
        // Drops what SetData raised, so signals[0] below comes from SetProgress.
        signals.Clear();
        // The 0.5 must not stick: the manager recomputes the share from the tiles and announces
        // that instead.
        Manager.SetProgress(0.5f);
        Assert.Equal(progress, Manager.Progress, 5);
        Assert.Equal($"progress {progress:0.###}", signals[0]);
        Assert.Equal(progress >= 1f, signals.Contains("terraformed"));
    }

    [Fact]
    public void A_planet_of_conditioned_tiles_only_meets_their_condition_from_the_start()
    {
        Start("@.CM\n...g");
        var tile = Tile(0);
        // With no plain tiles there is nothing left to convert, so the check is true at once and a
        // single clearing brings up the pad.
        Assert.True(Manager.AreConvertibleTilesConverted());
        ClearAndWait(tile);
        Assert.True(tile.trigger.gameObject.ActiveSelf);
    }

    [Fact]
    public void Restoring_shows_each_saved_state_and_a_short_save_is_applied_as_far_as_it_goes()
    {
        Start("@.TTT");
        var (a, b, c) = (Tile(0), Tile(1), Tile(2));

        // Records are matched to tiles by position, so the list's order is part of the save.
        Manager.SetData(new List<TileData> { new(TileState.Converted, 0), new(TileState.Pending, 3), new(TileState.Unconverted, 1) });
        Assert.True(a.greenParent.gameObject.ActiveSelf);
        Assert.False(a.trigger.gameObject.ActiveSelf);
        Assert.False(a.resourcesParent.gameObject.ActiveSelf);
        Assert.Same(LevelBuilder.Green, MaterialOf(a));
        Assert.True(b.trigger.gameObject.ActiveSelf);
        Assert.False(b.resourcesParent.gameObject.ActiveSelf);
        Assert.True(c.resourcesParent.gameObject.ActiveSelf);
        Assert.Equal(new TileData(TileState.Unconverted, 1), c.GetTileData());

        // One record for three tiles: the mismatch is logged, the first tile goes back from green
        // to its trees, and b keeps the Pending set above.
        Manager.SetData(new List<TileData> { new(TileState.Unconverted, 0) });
        Assert.Contains(Log.Messages, m => m.Contains("do not match the level's tiles (3)"));
        Assert.True(a.resourcesParent.gameObject.ActiveSelf);
        Assert.Equal(TileState.Pending, b.GetTileState);
    }

    /// <summary>
    /// Pins the saved format: renaming a field or renumbering TileState, where Pending is 1, would
    /// make existing saves read differently.
    /// </summary>
    [Fact]
    public void The_tile_record_saves_its_state_as_a_number_under_its_field_names()
    {
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(new TileData(TileState.Pending, 3, 2f));
        Assert.Equal("{\"tileState\":1,\"resetTimes\":3,\"receivedAmount\":2.0}", json);
    }

    [Fact]
    public void The_planet_particles_take_the_blend_of_their_colours_by_progress()
    {
        Start("@.T");
        var go = new Orrery.SceneGraph.GameObject("Particles");
        // Kept inactive until its fields are set and it is injected, so the component does not
        // wake without its colours and bus.
        go.SetActive(false);
        var particles = go.AddComponent<PlanetParticles>();
        particles.particle = go.AddComponent<Orrery.Particles.ParticleSystem>();
        particles.fromColor = Color.Red;
        particles.toColor = Color.Green;
        Container.InjectGameObject(go);
        go.SetActive(true);

        Bus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = 0.5f });
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), particles.particle.StartColor);
        // Progress above 1 must clamp to the end colour instead of running past it.
        Bus.Fire(new PlanetSignals.ProgressUpdateSignal { Progress = 3f });
        Assert.Equal(Color.Green, particles.particle.StartColor);
    }
}
