/*
 * Boots shipped levels in a headless game and checks what the player sees and feels: hit effects,
 * vibrations, the take-off camera, and labels placed in the bent world. Each test boots its own
 * game through Boot and disposes of it. Tests then drive it by firing signals on the level's bus,
 * calling Hit on nodes or moving the character, and let frames run before reading anything that
 * follows over time. Flat positions are what the game logic holds, while the bend controller turns
 * them into the places where things are drawn, and several tests compare the two.
 */
using System.Numerics;
using _Project.Scripts._Managers;
using Morvek;
using Morvek.Tutorial;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Feedback;
using Orrery.Input;
using Orrery.Mathematics;
using Orrery.Platform;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Content.Levels;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.Signals;
using Terravale.Tests.Assembly;
using Terravale.Tests.Desktop;
using Terravale.Tests.Support;
using Terravale.Tile;
using Terravale.Trigger;
using UI.Floating;
using static Terravale.Tile.TileConvertibleBase;

namespace Terravale.Tests.Presentation;

/// <summary>Feedback, the far view at take-off and the bent-world pins in the shipped levels, booted the way the game boots.</summary>
public sealed class LevelPresentationTests
{
    // Level 1: the character starts at the near edge; the plank tile waits at the far side, by the ship.
    static readonly Vector3 FirstTile = new(2f, 0f, -2f);
    /// <summary>
    /// TileAt looks this up with a tolerance of 0.1, so it has to stay equal to the tile's centre
    /// in the level 1 map.
    /// </summary>
    static readonly Vector3 PlankTile = new(2f, 0f, 4f);

    /// <summary>
    /// The level is chosen by writing its number to the host's preferences, through a callback
    /// handed to the constructor, rather than by an argument to Boot. The caller owns the returned
    /// game and has to dispose of it.
    /// </summary>
    static AssembledGame Boot(int level)
    {
        var game = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = level);
        game.Boot();
        return game;
    }

    /// <summary>
    /// The signal bus comes from the level's container, while the haptics manager below comes from
    /// the project's.
    /// </summary>
    static SignalBus Bus(AssembledGame game) => game.LevelContext.Container.Resolve<SignalBus>();

    static HapticsManager Haptics(AssembledGame game) => game.Project.Container.Resolve<HapticsManager>();

    /// <summary>
    /// Returns the first tile whose centre lies within 0.1 of the given point, and throws when
    /// there is none, so a changed map shows up as a clear message instead of a null further on.
    /// </summary>
    static TileConvertibleBase TileAt(Level level, Vector3 centre)
    {
        foreach (var t in level.Tiles.Tiles)
            if (Vector3.Distance(t.transform.Position, centre) < 0.1f) return t;
        throw new InvalidOperationException($"no convertible tile at {centre}");
    }

    /// <summary>
    /// Places the character through its motor, with no rotation. Callers run the game afterwards so
    /// that the camera, the bend and the triggers can respond to the new place.
    /// </summary>
    static void Stand(AssembledGame game, Vector3 feet) => game.Level.Player.motor.SetPositionAndRotation(feet, MathX.Euler(0f, 0f, 0f));

    [Theory]
    [MemberData(nameof(ShippedLevels.All), MemberType = typeof(ShippedLevels))]
    public void Every_hit_in_a_shipped_level_plays_the_hit_feedback_and_asks_for_a_vibration(int number)
    {
        using var game = Boot(number);
        var feedback = game.Find<FeedbackManager>();
        Assert.NotNull(feedback);
        var sequence = feedback.resourceHitFb!;
        int hits = 0;
        Bus(game).Subscribe<ResourceSignals.ResourceHitSignal>(_ => hits++);
        // Counted after boot and subtracted later, so only vibrations caused by the hits are
        // compared.
        int vibrationsBefore = Haptics(game).PlayedCount(HapticType.MediumImpact);

        // Whatever node the level shows first, hit until it is down: some hits knock units off, the last one fells it.
        ResourceBase? node = null;
        foreach (var candidate in game.Active.FindFirstComponent<TileManager>()!.GetComponentsInChildren<ResourceBase>())
            if (candidate.HasRemaining()) { node = candidate; break; }
        Assert.NotNull(node);
        // The condition does the work as well: each time it is evaluated it strikes the node if
        // CanHit allows, then reports whether the node is used up or five hits have been
        // signalled.
        game.Host.RunUntil(() =>
        {
            if (node!.CanHit) node.Hit(1f);
            return !node.HasRemaining() || hits >= 5;
        }, 60 * 20, "five hits");

        // A single hit would not show that the effect plays again on later hits, so at least two
        // are required before the counts are compared.
        Assert.True(hits >= 2, $"only {hits} hit");
        Assert.Equal(hits, sequence.PlayCount);
        Assert.Equal(hits, Haptics(game).PlayedCount(HapticType.MediumImpact) - vibrationsBefore);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Takes the two ends in either order and allows 0.001 of rounding: with 0.8 and 0.3 it accepts
    /// 0.299 to 0.801.
    /// </summary>
    static bool Between(float value, float a, float b) => value >= MathF.Min(a, b) - 1e-3f && value <= MathF.Max(a, b) + 1e-3f;

    [Theory]
    [InlineData("wood")]
    [InlineData("stone")]
    public void A_hit_throws_a_small_burst_in_its_kinds_look_off_the_node_that_falls_back_within_a_second(string kindName)
    {
        using var game = Boot(1);
        var kind = Legend.Shipped.Kind(kindName);
        Assert.True(Legend.Shipped.TryGetUnit(kind, out var unit));
        var (sprite, light, dark) = Terravale.Content.HitChipLooks.For(unit);
        var chips = Assert.Single(game.Find<FeedbackManager>().resourceHitFb!.feedbacks.OfType<HitChipsFeedback>());
        var burst = chips.looks[kind];
        Assert.Same(sprite.Texture, burst.Texture);
        var systems = new List<Orrery.Particles.ParticleSystem>();
        // Inactive systems are included, so one that was created and then hidden would still
        // change the count compared at the end.
        game.Active.FindComponents(systems, includeInactive: true);
        int systemCount = systems.Count;

        ResourceBase? node = null;
        foreach (var candidate in game.Level.Tiles.GetComponentsInChildren<ResourceBase>())
            if (ReferenceEquals(candidate.resourceData, kind) && candidate.HasRemaining()) { node = candidate; break; }
        Assert.NotNull(node);
        // The checks below read the particles before any step runs, so positions and velocities
        // are those given at birth, not yet changed by gravity or time.
        node!.Hit(1f);

        // Off this node, from where the tool strikes, thrown upwards, each in the kind's colours; no other look moves.
        Assert.Equal(chips.count, burst.ParticleCount);
        // The side of the node that faces the character, at the tool's height.
        var from = chips.StrikePoint(node.transform.Position);
        var side = game.Level.Player.transform.Position - node.transform.Position;
        // A positive dot product means the strike point lies on the character's side: with the
        // node at the origin, the character at (0, 0, -3) and the strike at (0, 1, -0.5), it is
        // 1.5.
        Assert.True(Vector3.Dot(from - node.transform.Position, side) > 0f, $"the burst comes off the node's far side, at {from}");
        foreach (var p in burst.Particles)
        {
            Assert.True(Vector3.Distance(p.Position, from) <= 0.3f, $"a chip starts at {p.Position}, not at the node's {from}");
            Assert.True(p.Velocity.Y > 0f, $"a chip thrown at {p.Velocity}");
            // Each colour channel is checked on its own, so a chip may be any mix that lies
            // between the light and the dark colour.
            Assert.True(Between(p.StartColor.R, light.R, dark.R) && Between(p.StartColor.G, light.G, dark.G) && Between(p.StartColor.B, light.B, dark.B),
                $"a chip of {kindName} coloured {p.StartColor}");
        }
        foreach (var (other, look) in chips.looks)
            if (!ReferenceEquals(other, kind)) Assert.Equal(0, look.ParticleCount);

        // More hits, a second apart as the character swings: each burst falls back before the next; nothing new is made.
        for (int i = 0; i < 3 && node.HasRemaining(); i++)
        {
            // The second passes before the next hit, so the count must drop to 0 and then return
            // to exactly one burst; chips left over would make it larger. The loop ends early if
            // the node runs out.
            game.Host.RunSeconds(1f);
            Assert.Equal(0, burst.ParticleCount);
            node.Hit(1f);
            Assert.Equal(chips.count, burst.ParticleCount);
        }
        game.Host.RunSeconds(1f);
        Assert.Equal(0, burst.ParticleCount);
        // The list is emptied first so that its count comes from the second search alone.
        systems.Clear();
        game.Active.FindComponents(systems, includeInactive: true);
        Assert.Equal(systemCount, systems.Count);
    }

    [Fact]
    public void A_button_pressed_in_a_level_asks_for_a_selection_tick()
    {
        using var game = Boot(1);
        PauseMenuTests.Tap(game, Key.Escape);
        // Read after the menu has been opened, so a tick caused by opening it can't stand in for
        // the one from the button.
        int ticks = Haptics(game).PlayedCount(HapticType.Selection);
        PauseMenuTests.Click(game, game.Find<PauseMenu>().resumeButton);
        Assert.True(Haptics(game).PlayedCount(HapticType.Selection) > ticks);
    }

    [Fact]
    public void A_green_planet_celebrates_and_at_take_off_the_camera_pulls_back_to_its_far_view()
    {
        using var game = Boot(1);
        var level = game.Level;
        var rig = game.Find<CameraRig>();
        var confetti = game.Find<ConfettiManager>().confetti!;
        var win = game.Find<FeedbackManager>().winFb!;
        game.Host.RunSeconds(1f);
        // The near distance is taken after a second of play and is the measure for the far view at
        // the end.
        float nearDistance = Vector3.Distance(rig.transform.Position, level.Player.transform.Position);
        Assert.False(rig.FarView);

        // The tile manager's signal once the last tile is green.
        Bus(game).Fire(new PlanetSignals.TerraformCompleteSignal());
        // Fire is followed by no step, so the confetti, the win feedback and the vibration must
        // all start within the call.
        Assert.True(confetti.IsPlaying);
        Assert.Equal(1, win.PlayCount);
        Assert.Equal(1, Haptics(game).PlayedCount(HapticType.Success));

        // The pad starts to count only once its object is active, so the test waits for that
        // before standing the character on it.
        var pad = (MovePlayerToShipTrigger)level.Ship!.trigger;
        game.Host.RunUntil(() => pad.gameObject.ActiveInHierarchy, 120, "the boarding pad");
        Stand(game, pad.transform.Position);
        // Boarding is recognised by this text in the log, so rewording the message would make the
        // wait run out.
        game.Host.RunUntil(() => game.Log.Contains("OnPlayerEnter Ship"), 30, "boarding");
        // The walk into the ship takes 1.5 s; the camera stays near until the ship prepares to go.
        game.Host.RunSeconds(1.4f);
        Assert.False(rig.FarView);
        int takeoffs = 0;
        Bus(game).Subscribe<PlanetSignals.PrepareTakeoffSignal>(() => takeoffs++);
        game.Host.RunUntil(() => takeoffs > 0, 30, "take-off prepared");
        Assert.True(rig.FarView);
        Assert.False(game.Find<Terravale.Environment.ShipBattery>().gameObject.ActiveInHierarchy);
        // The extra 0.1 s carries the run past the end of the blend, where Blend must rest at
        // exactly 1.
        game.Host.RunSeconds(rig.BlendTime + 0.1f);
        Assert.Equal(1f, rig.Blend);
        float farDistance = Vector3.Distance(rig.transform.Position, level.Player.transform.Position);
        Assert.True(farDistance > nearDistance * 2f, $"the camera stands {farDistance} from the ship, {nearDistance} before");
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void From_the_far_view_at_take_off_the_planet_closes_into_a_ball_round_its_middle(int number)
    {
        using var game = Boot(number);
        var level = game.Level;
        var bend = game.Find<WorldBendController>();
        var rig = game.Find<CameraRig>();
        // Before take-off the world bends round the character with the near radius; the checks
        // after the signal show the pivot moved to the middle of the planet.
        Assert.Same(level.Player.transform, bend.Pivot);
        Assert.Equal(LevelCamera.BendRadius, bend.Radius);

        // Firing the signal directly skips terraforming and boarding, so the character is still
        // standing on the planet when the view changes.
        Bus(game).Fire(new PlanetSignals.PrepareTakeoffSignal());
        game.Host.RunSeconds(rig.BlendTime + 0.1f);

        Assert.Equal(1f, rig.Blend);
        // The map's middle is the world origin, so the pivot's distance from it is simply the
        // length of its position.
        Assert.True(bend.PivotPosition.Length() < 0.01f, $"the top of the planet is at {bend.PivotPosition}");
        // The farthest tile's outer corner turns about a radian away from the top (round the character, on the near
        // view's radius, the planet was a board turned less than 40 degrees at its far corner), and not round to the far side.
        float farthest = 0f;
        for (int r = 0; r < level.Map.Rows; r++)
        for (int c = 0; c < level.Map.Columns; c++)
        {
            if (!level.Map.EntryAt(r, c).IsTile) continue;
            var centre = LevelBuilder.TileCentre(level.Map, r, c);
            // Moves from the centre by half a tile along both axes, away from the origin: with a
            // size of 2, a centre of (2, 0, -4) gives the corner (3, 0, -5). A coordinate of 0 can
            // go either way, as both corners are equally far out.
            var corner = centre + new Vector3(MathF.CopySign(1f, centre.X), 0f, MathF.CopySign(1f, centre.Z)) * (Terravale.Content.TileMeshes.Size * 0.5f);
            var tilt = WorldBend.Tilt(corner, bend.PivotPosition, bend.Radius);
            // Recovers the turn angle from the rotation's W, which is the cosine of half the
            // angle: W of 0.8776 gives 1 radian. The absolute value is taken because a quaternion
            // and its negative are the same rotation, and the clamp keeps a W rounded just above 1
            // from giving NaN.
            farthest = MathF.Max(farthest, 2f * MathF.Acos(Math.Clamp(MathF.Abs(tilt.W), 0f, 1f)));
        }
        // In degrees this is about 54 to 115: curved well away from the top, yet short of the far
        // side at 180.
        Assert.InRange(farthest, 0.95f, 2f);
    }

    [Fact]
    public void A_pads_label_sits_where_the_bent_world_shows_its_pad_however_far_the_character_stands()
    {
        using var game = Boot(1);
        var level = game.Level;
        var bend = game.Find<WorldBendController>();
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
        var tile = TileAt(level, PlankTile);
        // The tile is made Pending by hand, so its pad and label show without the level being
        // played up to it.
        tile.SetTileData(new TileData(TileState.Pending, 3));
        var pad = tile.trigger.transform;
        // The search includes inactive objects, as no frame has run since the tile changed.
        var label = pad.GetComponentInChildren<Canvas>(true)!;

        // From the start, on the far side of the planet from the pad, and from beside it.
        foreach (var feet in new[] { new Vector3(0f, 0f, -4f), new Vector3(-4f, 0f, -2f), PlankTile + new Vector3(0f, 0f, -1.5f) })
        {
            Stand(game, feet);
            // Gives the bend and the label time to follow the character's jump before they are
            // compared.
            game.Host.RunSeconds(0.2f);
            Assert.True(label.gameObject.ActiveInHierarchy);
            // Where the pad's own mesh is drawn: its flat place, 1.6 up, bent by the shader's bend.
            var flat = pad.TransformPoint(new Vector3(0f, 1.6f, 0f));
            var bent = bend.GetBentPosition(flat);
            Assert.True(Vector3.Distance(label.transform.Position, bent) < 1e-3f, $"standing at {feet}: the label at {label.transform.Position}, its pad's place at {bent}");
            // Guards the test itself: from the far start the flat and bent places differ by more
            // than 2, so a label left at the flat place could not pass.
            if (feet == new Vector3(0f, 0f, -4f)) Assert.True(Vector3.Distance(flat, bent) > 2f, "the pad is too near the character to tell");
        }
        // It still turns to face the camera.
        var toCamera = Vector3.Normalize(game.Find<CameraRig>().transform.Position - label.transform.Position);
        // A dot product above 0.95 keeps the label's forward direction within about 18 degrees of
        // the camera.
        Assert.True(Vector3.Dot(label.transform.Forward, toCamera) > 0.95f);
    }

    [Fact]
    public void A_label_rising_from_a_node_far_from_the_character_rises_from_where_the_node_is_drawn()
    {
        using var game = Boot(1);
        var level = game.Level;
        var bend = game.Find<WorldBendController>();
        var spawner = game.Find<FloatingImageTextSpawner>();
        game.Find<TutorialController>().CompleteThrough(2);
        game.Host.RunSeconds(1.2f);
        // The bend grows with distance from the character, so standing away from the plank tile
        // separates the node's flat place from its drawn one.
        Stand(game, new Vector3(-4f, 0f, -2f));
        game.Host.RunSeconds(0.2f);
        var node = TileAt(level, PlankTile).resourcesParent.GetComponentInChildren<ResourceBase>()!;
        node.Hit(1f);

        for (int frame = 0; frame < 50; frame++)
        {
            game.Host.Step();
            // Exactly one label has to be live on each of the 50 frames, so the single hit may
            // neither spawn a second nor lose the first early.
            var live = spawner.Live;
            Assert.Single(live);
            var flat = live[0].transform.Position;
            // The label's own transform keeps the flat place, and only its moving part is put
            // where the bend draws that point. Checking each frame covers the whole rise, not just
            // its start.
            Assert.True(Vector3.Distance(live[0].movingPart.Position, bend.GetBentPosition(flat)) < 1e-3f, $"frame {frame}");
            if (frame == 0) Assert.True(Vector3.Distance(flat, bend.GetBentPosition(flat)) > 2f, "the node is too near the character to tell");
        }
    }
}
