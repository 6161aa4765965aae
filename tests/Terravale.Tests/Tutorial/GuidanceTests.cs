/*
 * Boots the shipped level 1 afresh for each test case and checks its guidance: which goal the
 * pointer picks, how its ground arrow lies, what the pad outlines light, where rising labels are
 * drawn and when the walking hint goes. The tests reach a state by finishing tutorial steps,
 * setting tile data, giving resources, hitting nodes or sending input, then run the host so that
 * the game reacts before the asserts read it. One test also boots a second game, at level 2.
 */
using System.Numerics;
using Morvek.Tutorial;
using Orrery.Rendering;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Content.Levels;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tile;
using Terravale.Trigger;
using Terravale.Tutorial;
using UI.Floating;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Tutorial;

/// <summary>What tells a newcomer where to go in the shipped level 1, booted the way the game boots.</summary>
public sealed class GuidanceTests : IDisposable
{
    // The tutorial's tile of two trees, the rocks' tile beside it, and the tile that waits for every other.
    static readonly Vector3 FirstTile = new(2f, 0f, -2f);
    static readonly Vector3 RockTile = new(4f, 0f, -2f);
    static readonly Vector3 PlankTile = new(2f, 0f, 4f);
    static readonly Vector2 ScreenCentre = new(540, 960);

    readonly AssembledGame game = new();

    public GuidanceTests() => game.Boot();

    public void Dispose() => game.Dispose();

    Level Level => game.Level;

    GoalPointer Pointer => game.Find<GoalPointer>();

    /// <summary>
    /// Matches by position within 0.1 units and throws when nothing is there, so a tile moved in
    /// the level map fails here with its position and not later on a null.
    /// </summary>
    TileConvertibleBase TileAt(Vector3 centre)
    {
        foreach (var t in Level.Tiles.Tiles)
            if (Vector3.Distance(t.transform.Position, centre) < 0.1f) return t;
        throw new InvalidOperationException($"no convertible tile at {centre}");
    }

    /// <summary>Past the tutorial: the machine and every tile are up.</summary>
    void AllUp()
    {
        // Finishing the steps is not enough: game time has to pass before the machine and the
        // tiles are up, so callers show pads and hand out resources after this.
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
    }

    /// <summary>
    /// Puts the tile straight into Pending, the state that clearing its trees leads to, so a test
    /// needs no chopping and the trees still stand.
    /// </summary>
    void Show(Vector3 tile) => TileAt(tile).SetTileData(new TileData(TileState.Pending, 3));

    void Carry(ResourceData kind, float amount) => Level.Storage.GainResource(kind, amount);

    /// <summary>
    /// Each value names one arrangement that the switch in the test below builds. A new value needs
    /// its own case there: the switch has no default, so a forgotten one would test the untouched
    /// fresh level.
    /// </summary>
    public enum Situation
    {
        FreshLevel,
        WoodForTheMachineInTheTutorial,
        WoodAfterTheTutorialsFirstPayout,
        WoodForAShownWoodPad,
        AShownWoodPadAndNoWood,
        StoneForAShownStonePadWhileTheWoodPadLacks,
        WoodWhileAShownPadAsksForPlanks,
        NothingForAShownPlankPad,
        WoodWhileTheTileToComeAsksForPlanks,
        EnoughPlanksForTheTileToCome,
        TheShipOpen,
        TheMachineBusy,
    }

    /// <summary>
    /// The resource is given as text because attribute arguments must be constants; Kind turns it
    /// into the game's data. Null skips the resource check for a node, but a Pad row must name one,
    /// since its branch looks it up unconditionally.
    /// </summary>
    [Theory]
    [InlineData(Situation.FreshLevel, GoalPointer.Goal.Node, "Wood")]
    [InlineData(Situation.WoodForTheMachineInTheTutorial, GoalPointer.Goal.Converter, null)]
    [InlineData(Situation.WoodAfterTheTutorialsFirstPayout, GoalPointer.Goal.Node, "Wood")]
    [InlineData(Situation.WoodForAShownWoodPad, GoalPointer.Goal.Pad, "Wood")]
    [InlineData(Situation.AShownWoodPadAndNoWood, GoalPointer.Goal.Node, "Wood")]
    [InlineData(Situation.StoneForAShownStonePadWhileTheWoodPadLacks, GoalPointer.Goal.Pad, "Stone")]
    [InlineData(Situation.WoodWhileAShownPadAsksForPlanks, GoalPointer.Goal.Converter, null)]
    [InlineData(Situation.NothingForAShownPlankPad, GoalPointer.Goal.Node, "Wood")]
    [InlineData(Situation.WoodWhileTheTileToComeAsksForPlanks, GoalPointer.Goal.Converter, null)]
    [InlineData(Situation.EnoughPlanksForTheTileToCome, GoalPointer.Goal.Node, null)]
    [InlineData(Situation.TheShipOpen, GoalPointer.Goal.Ship, null)]
    [InlineData(Situation.TheMachineBusy, GoalPointer.Goal.Node, "Wood")]
    public void The_pointer_picks_the_next_useful_thing(Situation situation, GoalPointer.Goal expected, string? kind)
    {
        // Stays null where any tile will do. The Pad branch needs it set; the Node branch checks
        // it only when it is there.
        TileConvertibleBase? expectedTile = null;
        switch (situation)
        {
            case Situation.FreshLevel:
                expectedTile = TileAt(FirstTile);
                break;
            // Only the first tutorial step is finished here, and the wood in hand is meant for the
            // machine.
            case Situation.WoodForTheMachineInTheTutorial:
                game.Find<TutorialController>().CompleteThrough(0);
                game.Host.RunSeconds(1.2f);
                Carry(ResourceKinds.Wood, 2f);
                break;
            case Situation.WoodAfterTheTutorialsFirstPayout:
                // The tutorial now asks for the first tile's pad; the tile that wants planks is not in view yet.
                game.Find<TutorialController>().CompleteThrough(1);
                game.Host.RunSeconds(1.2f);
                // The same 2 wood that led to the machine one step earlier must now lead back to
                // the first tile's trees.
                Carry(ResourceKinds.Wood, 2f);
                expectedTile = TileAt(FirstTile);
                break;
            case Situation.WoodForAShownWoodPad:
                Show(FirstTile);
                Carry(ResourceKinds.Wood, 2f);
                expectedTile = TileAt(FirstTile);
                break;
            case Situation.AShownWoodPadAndNoWood:
                AllUp();
                Show(FirstTile);
                // The load is stone on purpose: carrying something must not count as being able to
                // pay a pad that wants wood.
                Carry(ResourceKinds.Stone, 4f);
                break;
            // Two pads show and only the stone one can be served, so the pointer has to choose by
            // what is carried.
            case Situation.StoneForAShownStonePadWhileTheWoodPadLacks:
                AllUp();
                Show(FirstTile);
                Show(RockTile);
                Carry(ResourceKinds.Stone, 2f);
                expectedTile = TileAt(RockTile);
                break;
            // The pad wants planks and only wood is in hand, so the way to it leads through the
            // machine.
            case Situation.WoodWhileAShownPadAsksForPlanks:
                AllUp();
                Show(PlankTile);
                Carry(ResourceKinds.Wood, 3f);
                break;
            // With neither planks nor wood, the pointer goes back to the start of the chain, a
            // tree.
            case Situation.NothingForAShownPlankPad:
                AllUp();
                Show(PlankTile);
                break;
            // No pad shows here; the planks that the waiting tile will ask for are reason enough
            // to send the wood to the machine.
            case Situation.WoodWhileTheTileToComeAsksForPlanks:
                AllUp();
                Carry(ResourceKinds.Wood, 2f);
                break;
            case Situation.EnoughPlanksForTheTileToCome:
                AllUp();
                Carry(ResourceKinds.Wood, 2f);
                // The amount comes from the level's own map, so the planks stay exactly enough if
                // the level changes. Against the case above, only these planks differ, and they
                // turn the goal from the machine to a node.
                Carry(ResourceKinds.Plank, Level.Map.ConditionedPadAmount);
                break;
            case Situation.TheShipOpen:
                AllUp();
                // A wood pad that could be served stays in view, so this case also shows that the
                // open ship goes before a pad.
                Show(FirstTile);
                Carry(ResourceKinds.Wood, 2f);
                game.LevelContext.Container.Resolve<SignalBus>().Fire(new PlanetSignals.TerraformCompleteSignal());
                game.Host.RunUntil(() => Level.Ship!.trigger.gameObject.ActiveInHierarchy, 120, "the boarding pad");
                break;
            case Situation.TheMachineBusy:
                AllUp();
                Show(PlankTile);
                Carry(ResourceKinds.Wood, 3f);
                // Fed with part of the wood: the rest waits until the machine is idle again.
                Level.Converter!.OnPlayerEnter(Level.Storage);
                // Wood in hand would lead to an idle machine, as in the planks case above; here
                // the busy machine makes the goal a tree.
                Carry(ResourceKinds.Wood, 2f);
                break;
        }
        // The pointer chooses while the host runs, so it needs a step after the last change before
        // its goal is read.
        game.Host.Step();
        var pointer = Pointer;

        Assert.Equal(expected, pointer.Kind);
        switch (expected)
        {
            case GoalPointer.Goal.Node:
                var node = Assert.IsType<ResourceBase>(pointer.Target);
                Assert.True(node.gameObject.ActiveInHierarchy && node.HasRemaining());
                if (kind is not null) Assert.Same(Kind(kind), node.ResourceData);
                if (expectedTile is not null) Assert.True(node.transform.IsChildOf(expectedTile.resourcesParent.transform));
                // No single tile is expected here, only its type: the node must belong to a
                // TileConvertible exactly, as IsType rejects derived types. The search includes
                // inactive objects.
                if (situation == Situation.EnoughPlanksForTheTileToCome)
                    Assert.IsType<TileConvertible>(node.GetComponentInParent<TileParent>()!.GetComponentInChildren<TileConvertibleBase>(true));
                break;
            case GoalPointer.Goal.Pad:
                var pad = Assert.IsAssignableFrom<TriggerBase>(pointer.Target);
                Assert.Same(expectedTile!.trigger, pad);
                Assert.Same(Kind(kind!), pad.RequiredResource);
                break;
            case GoalPointer.Goal.Converter:
                Assert.Same(Level.Converter, pointer.Target);
                break;
            case GoalPointer.Goal.Ship:
                Assert.Same(Level.Ship!.trigger, pointer.Target);
                break;
        }
    }

    [Fact]
    public void The_arrow_lies_on_the_ground_towards_the_goal_and_goes_when_the_character_is_there()
    {
        game.Host.Step();
        var pointer = Pointer;
        var arrow = pointer.arrow;
        Assert.True(arrow.gameObject.ActiveInHierarchy);
        var feet = Level.Player.transform.Position;
        // Both directions are flattened, so a goal that sits higher or lower than the feet does
        // not tilt the comparison.
        var toGoal = Vector3.Normalize(Flat(pointer.Target!.transform.Position - feet));
        var toArrow = Flat(arrow.Position - feet);
        Assert.InRange(toArrow.Length(), 1f, 1.5f);
        // A dot product of unit vectors above 0.99 allows about 8 degrees of error. The first
        // check is for where the arrow lies, the next for where it points.
        Assert.True(Vector3.Dot(Vector3.Normalize(toArrow), toGoal) > 0.99f);
        Assert.True(Vector3.Dot(arrow.Forward, toGoal) > 0.99f);

        // Puts the character half a unit beside the goal through its motor, which spares the test
        // a walk.
        Level.Player.motor.SetPositionAndRotation(Flat(pointer.Target.transform.Position) + new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        game.Host.RunFrames(2);
        Assert.False(arrow.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_barren_tile_counts_its_clearings_on_its_pad_outline_until_the_pad_itself_shows()
    {
        // Level 1 shows a pad at the first clearing; level 2 asks for several, one arc each.
        using var second = new AssembledGame(host => new Morvek.StorageManager(host.Preferences).CurrentLevel = 2);
        second.Boot();
        int clearings = second.Level.Tiles.respawnTimes;
        // With a single clearing the checks between clearings below would never run, so the test
        // refuses such a level.
        Assert.True(clearings >= 2, $"level 2 shows a pad after {clearings} clearing");
        TileConvertibleBase? tile = null;
        foreach (var t in second.Level.Tiles.Tiles)
            if (t is TileConvertible && t.trigger.requiredResource == ResourceKinds.Wood) tile = t;
        var outline = tile!.transform.Parent!.gameObject.GetComponentInChildren<PadOutline>(true)!;
        // Gathered once, inactive ones included, because the same nodes are cut down again in each
        // round.
        var nodes = tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true);
        second.Host.Step();
        Assert.True(outline.Showing);
        Assert.Equal(clearings, outline.arcs.Count);
        Assert.Equal(0, outline.Lit);
        Assert.False(tile.trigger.gameObject.ActiveSelf);

        // With three clearings, rounds 1 and 2 must leave 1 and 2 arcs lit and then wait for the
        // trees; round 3 goes straight on to the wait for the pad.
        for (int clearing = 1; clearing <= clearings; clearing++)
        {
            foreach (var node in nodes)
                second.Host.RunUntil(() =>
                {
                    // The condition does the cutting itself: each check lands one hit, until
                    // growth is down to the threshold.
                    node.Hit(1);
                    return node.CurrentGrowth <= ResourceBase.CompleteThreshold;
                }, 60 * 20, "the node cut down");
            second.Host.RunSeconds(0.1f);
            if (clearing < clearings)
            {
                Assert.Equal(clearing, outline.Lit);
                Assert.Equal(clearing, LitArcs(outline));
                // The next round needs standing trees to cut. The two indexes rely on the tile
                // having at least two nodes.
                second.Host.RunUntil(() => nodes[0].HasRemaining() && nodes[1].HasRemaining(), 60 * 4, "the trees regrowing");
            }
        }
        // The last clearing shows the pad after the regrowth delay, and the outline makes way for it.
        second.Host.RunUntil(() => tile.trigger.gameObject.ActiveSelf, 60 * 4, "the pad");
        second.Host.Step();
        Assert.False(outline.Showing);
    }

    [Fact]
    public void In_level_one_a_single_clearing_lights_the_whole_outline_and_shows_the_pad()
    {
        var tile = TileAt(FirstTile);
        var outline = tile.transform.Parent!.gameObject.GetComponentInChildren<PadOutline>(true)!;
        game.Host.Step();
        Assert.Single(outline.arcs);
        foreach (var node in tile.resourcesParent.GetComponentsInChildren<ResourceBase>(true))
            game.Host.RunUntil(() =>
            {
                node.Hit(1);
                return node.CurrentGrowth <= ResourceBase.CompleteThreshold;
            }, 60 * 20, "the node cut down");
        game.Host.RunUntil(() => tile.trigger.gameObject.ActiveSelf, 60 * 4, "the pad");
        game.Host.Step();
        // Real chopping ends in the same state that Show sets directly, which ties the shortcut to
        // the game's own flow.
        Assert.Equal(TileState.Pending, tile.GetTileState);
        Assert.False(outline.Showing);
    }

    [Fact]
    public void The_tile_that_waits_for_the_others_lights_an_arc_for_each_one_turned_green()
    {
        var plank = TileAt(PlankTile);
        var first = TileAt(FirstTile);
        var rocks = TileAt(RockTile);
        game.Find<TutorialController>().CompleteThrough(2);
        var outline = plank.transform.Parent!.gameObject.GetComponentInChildren<PadOutline>(true)!;
        // Counts the tiles of type TileConvertible, as the outline must have one arc for each of
        // them.
        int plain = 0;
        foreach (var t in Level.Tiles.Tiles) if (t is TileConvertible) plain++;
        Assert.Equal(plain, outline.arcs.Count);

        // Both tiles are set to Converted without any payment, so exactly two arcs must light,
        // however many the outline has.
        first.SetTileData(new TileData(TileState.Converted, 3));
        rocks.SetTileData(new TileData(TileState.Converted, 3));
        game.Host.RunSeconds(1.2f);
        Assert.True(outline.Showing);
        Assert.Equal(2, outline.Lit);
        Assert.Equal(2, LitArcs(outline));
    }

    /// <summary>
    /// Covers just the names that the theory rows use; another name throws, so a mistyped row
    /// fails.
    /// </summary>
    static ResourceData Kind(string name) => name switch
    {
        "Wood" => ResourceKinds.Wood,
        "Stone" => ResourceKinds.Stone,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Counts arcs by the material they are drawn with, so the tests check what is seen and not
    /// only the outline's own Lit number.
    /// </summary>
    static int LitArcs(PadOutline outline)
    {
        int n = 0;
        foreach (var arc in outline.arcs) if (ReferenceEquals(arc.Material, outline.lit)) n++;
        return n;
    }

    [Fact]
    public void Rising_labels_stay_below_the_hud_and_do_not_cover_each_other()
    {
        var spawner = game.Find<FloatingImageTextSpawner>();
        var layout = game.Find<FloatingLabelLayout>();
        Level.Storage.GainResource(ResourceKinds.Wood, 1f);   // the storage panel shows
        // A burst of hits on one tree, as quick chopping makes: the labels start high and rise higher.
        var tree = TileAt(FirstTile).resourcesParent.GetComponentsInChildren<ResourceBase>(true)[0].transform.Position;
        // The labels start 3, 3.5, 4 and 4.5 units above the tree, 6 frames apart, close enough to
        // crowd each other.
        for (int i = 0; i < 4; i++)
        {
            spawner.Spawn(tree + new Vector3(0, 3f + i * 0.5f, 0), "+1", ResourceKinds.Wood.unitPreviewSprite);
            game.Host.RunFrames(6);
        }
        var camera = Camera.Main!;
        // Finds the lowest bottom edge among the visible panels. Screen Y grows upwards, so a
        // label is below the HUD when its top is under this value.
        float hudBottom = float.MaxValue;
        foreach (var rect in layout.keepBelow) if (rect.gameObject.ActiveInHierarchy) hudBottom = MathF.Min(hudBottom, rect.WorldRect.YMin);
        // If no panel were visible the edge would still be float.MaxValue and every label would
        // pass; this check stops that.
        Assert.True(hudBottom < camera.PixelHeight);

        for (int frame = 0; frame < 30; frame++)
        {
            game.Host.Step();
            var live = spawner.Live;
            Assert.NotEmpty(live);
            for (int i = 0; i < live.Count; i++)
            {
                var (at, half) = Drawn(camera, layout, live[i]);
                Assert.True(at.Y + half.Y <= hudBottom + 0.5f, $"label {i} reaches {at.Y + half.Y} over the HUD's edge at {hudBottom}");
                // Compares each label only with those before it, so each pair is checked once.
                for (int j = 0; j < i; j++)
                {
                    var (other, otherHalf) = Drawn(camera, layout, live[j]);
                    // Labels cover each other only when they overlap on both axes. Sideways a
                    // fifth may overlap: with half widths of 50 pixels, centres 80 apart pass.
                    // Vertically half a pixel is allowed.
                    bool covers = MathF.Abs(at.X - other.X) < (half.X + otherHalf.X) * 0.8f && MathF.Abs(at.Y - other.Y) < (half.Y + otherHalf.Y) - 0.5f;
                    Assert.False(covers, $"labels {j} and {i} cover each other at frame {frame}");
                }
            }
        }
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.99f)]
    public void A_label_rising_at_the_side_of_the_view_is_drawn_whole_inside_the_screen(float across)
    {
        var spawner = game.Find<FloatingImageTextSpawner>();
        var layout = game.Find<FloatingLabelLayout>();
        var camera = Camera.Main!;
        // The ground under the screen's edge, halfway up.
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(camera.PixelWidth * across, camera.PixelHeight * 0.5f));
        // Follows the ray to height zero: from a height of 10 with a direction Y of -0.5 the
        // factor is 20, and 10 - 0.5 * 20 = 0.
        var ground = origin + direction * (-origin.Y / direction.Y);
        spawner.Spawn(ground + new Vector3(0, 1f, 0), "+1", ResourceKinds.Wood.unitPreviewSprite);
        for (int frame = 0; frame < 20; frame++)
        {
            game.Host.Step();
            // Also requires that the one label is still alive in each of the 20 frames, so the
            // bounds check cannot pass on nothing.
            var (at, half) = Drawn(camera, layout, Assert.Single(spawner.Live));
            Assert.True(at.X - half.X >= 0f && at.X + half.X <= camera.PixelWidth,
                $"the label spans {at.X - half.X:0} to {at.X + half.X:0} on a screen {camera.PixelWidth} wide at frame {frame}");
        }
    }

    /// <summary>
    /// Gives a label's centre and half size in pixels. The size is scaled by the pixels per unit at
    /// the label's own depth, so it follows the camera's perspective.
    /// </summary>
    static (Vector2 at, Vector2 half) Drawn(Camera camera, FloatingLabelLayout layout, FloatingImageText label)
    {
        var s = camera.WorldToScreenPoint(label.billboard.Position);
        return (new Vector2(s.X, s.Y), layout.labelSize * layout.labelScale * camera.PixelsPerUnitAt(s.Z) * 0.5f);
    }

    [Fact]
    public void The_walking_hint_stays_through_a_turn_on_the_spot_and_goes_after_the_first_walk()
    {
        var hint = game.Find<WalkHint>();
        Assert.Equal(LevelBuilder.HintLine, hint.GetComponent<Text>()!.Value);
        game.Input.PressAt(ScreenCentre);
        game.Input.DragTo(ScreenCentre + new Vector2(200, 0));
        // Three frames of dragging only turn the character. The second that follows shows that the
        // hint really stays and is not just slow to go.
        game.Host.RunFrames(3);
        game.Input.Release();
        game.Host.RunSeconds(1f);
        Assert.False(hint.Dismissed);
        Assert.True(hint.gameObject.ActiveInHierarchy);

        game.Input.PressAt(ScreenCentre);
        game.Input.DragTo(ScreenCentre + new Vector2(200, 0));
        // The same drag, held for a second, makes the character walk.
        game.Host.RunSeconds(1f);
        game.Input.Release();
        Assert.True(hint.Dismissed);
        // Dismissed is set before the hint's object goes inactive, so the object gets another half
        // second.
        game.Host.RunSeconds(0.5f);
        Assert.False(hint.gameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Drops the height, so lengths and directions are measured along the ground.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
