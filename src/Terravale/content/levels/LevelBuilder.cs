/*
 * Assembles a playable planet scene in code from a character map. Both public entry points run the
 * same private Build, which makes the context and managers, walks the map row by row placing tiles
 * and machines, and then adds the character, camera and HUD; BuildGame follows it with the
 * tutorial, guide and pause menu. Injection runs after the builder returns, so installers must be
 * on the context by then. One seeded random generator is passed through the tiles, which makes the
 * order of its draws part of the result.
 */
using System.Globalization;
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Morvek;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Effects;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Environment;
using Terravale.Player;
using Terravale.Generic;
using Terravale.Resource;
using Terravale.SaveSystem;
using Terravale.Tile;
using Terravale.Trigger;
using UI.Floating;

namespace Terravale.Content.Levels;

/// <summary>What a built level hands back for tests, bots and benchmarks.</summary>
public sealed record Level(LevelMap Map, PlayerMover Player, PlayerStorage Storage, TileManager Tiles, TriggerConverter? Converter)
{
    /// <summary>The ship, in a game level whose map places one.</summary>
    public ShipController? Ship { get; init; }
}

/// <summary>
/// Builds a planet level from its map, into the scene being built: the level's context and managers, the
/// tiles with their nodes and pads, the converter, the character, the camera and the HUD.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// These three materials are shared: the tile manager, the tile surfaces and each look switch
    /// hold the same instances, so changing one changes the tiles of that look together.
    /// </summary>
    public static readonly Material Barren = ContentMaterials.Toon.Clone("Barren tile");
    public static readonly Material ConditionedLook = ContentMaterials.Toon.Clone("Conditioned tile");
    public static readonly Material Green = ContentMaterials.Toon.Clone("Green tile");

    /// <summary>The HUD's hint at the bottom, until the first walk.</summary>
    public const string HintLine = "Drag anywhere to walk";

    /// <summary>
    /// Built when the sound installer's template is instantiated. A spatial blend of 1 makes the
    /// sound fully positional.
    /// </summary>
    static readonly Prefab SoundPlayerTemplate = new("Sound Player", root =>
    {
        var player = root.AddComponent<SoundPlayer>();
        player.source = root.AddComponent<AudioSource>();
        player.source.SpatialBlend = 1f;
    });

    /// <summary>
    /// In canvas units; multiplied by LabelScale it gives about 1.98 by 0.9 world units. The
    /// template and the label layout both use this pair, so the layout reckons with the size that
    /// is really drawn.
    /// </summary>
    static readonly Vector2 LabelSize = new(220, 100);
    const float LabelScale = 0.009f;

    /// <summary>
    /// Nests three transforms: the root with the opacity group, the moving part, and the billboard
    /// inside it, so the label can shift and turn them separately. The icon (90) hangs from the
    /// left edge and the text (120) from the right, which leaves 10 of the 220 units between them.
    /// </summary>
    static readonly Prefab LabelTemplate = new("Floating label", root =>
    {
        var label = root.AddComponent<FloatingImageText>();
        label.targetCanvas = root.AddComponent<CanvasGroup>();
        var moving = new GameObject("Moving part").transform;
        moving.SetParent(root.transform, false);
        label.movingPart = moving;
        var board = UiBuilder.WorldCanvas("Billboard", LabelSize, LabelScale);
        board.transform.SetParent(moving, false);
        label.billboard = board.transform;
        label.targetImage = UiBuilder.Image(board.transform, "Icon", null, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var text = UiBuilder.Text(board.transform, "Amount", "", 80, Color.White, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 100), TextAnchor.MiddleLeft);
        text.OutlineColor = Palette.Ink;
        text.OutlineWidth = 5f;
        label.targetTextMesh = text;
    });

    /// <summary>
    /// One row of the storage panel. The icon (96, from the left) and the amount (90, from the
    /// right) leave 4 of the 190 units between them. Picture and number are only starting values,
    /// and ResourcePanel holds the references to both.
    /// </summary>
    static readonly Prefab RowTemplate = new("Resource row", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(190, 110);
        var row = root.AddComponent<ResourcePanel>();
        row.previewImg = UiBuilder.Image(root.transform, "Icon", null, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96));
        row.previewImg.PreserveAspect = true;
        row.amountText = UiBuilder.Text(root.transform, "Amount", "0", 64, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(90, 100), TextAnchor.MiddleLeft);
    });

    /// <summary>The centre of the tile at (row, column): the map's top row is farthest along +z.</summary>
    public static Vector3 TileCentre(LevelMap map, int row, int column) =>
        new((column - (map.Columns - 1) * 0.5f) * TileMeshes.Size, 0f, ((map.Rows - 1) * 0.5f - row) * TileMeshes.Size);

    /// <summary>
    /// The planet alone, with the planet's share of the level bindings: for scenes that bring their own level
    /// flow. A ship on the map is left out (it completes the level through the level manager).
    /// </summary>
    public static Level Build(LevelMap map) => Build(map, game: false);

    /// <summary>A level scene of the game: the planet, the level installer, the level manager, the scene saver, the ship, the guidance (pad outlines, the goal arrow), the pause menu and, if the map asks for it, the tutorial.</summary>
    public static Level BuildGame(LevelMap map)
    {
        // The planet comes first because the other builders take the finished level. The guide is
        // given the tutorial, or null when the map does not ask for one, so it has to follow it.
        var level = Build(map, game: true);
        var tutorial = map.Tutorial ? Terravale.Tutorial.LevelTutorial.Build(level) : null;
        Terravale.Tutorial.LevelGuide.Build(level, tutorial);
        PauseMenuBuilder.Build(level);
        return level;
    }

    /// <summary>
    /// The game flag chooses the project context, the main installer, and whether the level
    /// manager, scene saver, ship and UI installer are made.
    /// </summary>
    static Level Build(LevelMap map, bool game)
    {
        var host = GameHost.RequireCurrent();
        // Hooks scene builds, so the context below is built and injected once this builder returns; a level
        // opened without the boot scene brings the game's project context with it.
        if (game) GameProject.Prepare(host);
        else ProjectContext.Of(host);
        // Done ahead of the pads and the HUD, which create text further down.
        ContentFonts.Install();

        var levelObject = new GameObject("Level " + map.Name);
        var context = levelObject.AddComponent<SceneContext>();
        // Exactly one of the two main installers is added. The list may still grow until this
        // method returns, because the context is built only after that.
        context.Installers.Add(game ? levelObject.AddComponent<LevelInstaller>() : levelObject.AddComponent<PlanetLevelInstaller>());
        context.AssetInstallers.Add(new SoundPlayerInstaller { soundPlayerTemplate = SoundPlayerTemplate });
        context.AssetInstallers.Add(new FloatingImageTextInstaller { floatingImageTextTemplate = LabelTemplate });
        levelObject.AddComponent<UIUtils>();
        if (game)
        {
            levelObject.AddComponent<LevelManager>();
            // Beside the planet, not under it: the saver gets the level's tile manager wherever it stands.
            new GameObject("Scene Saver").AddComponent<SceneSaver>();
        }
        new GameObject("Sounds").AddComponent<SoundManager>();
        var labels = new GameObject("Labels");
        var labelLayout = labels.AddComponent<FloatingLabelLayout>();
        // Spawner and layout share one object, and the layout receives the same size and scale as
        // the label template.
        labelLayout.spawner = labels.AddComponent<FloatingImageTextSpawner>();
        labelLayout.labelSize = LabelSize;
        labelLayout.labelScale = LabelScale;

        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>().Color = Color.FromHex("#FFF4E0");

        var planet = new GameObject("Planet");
        // Takes its respawn rules from the map and the same three materials that the tiles are
        // built with.
        var manager = planet.AddComponent<TileManager>();
        manager.respawnTimes = map.RespawnTimes;
        manager.respawnResourceAfter = map.RespawnAfter;
        manager.tileConvertSound = SoundLibrary.TileGreen;
        manager.unconvertedMaterial = Barren;
        manager.unconvertedConditionedMaterial = ConditionedLook;
        manager.convertedMaterial = Green;

        // The fixed seed gives a map the same decoration, rotations and node shapes on every
        // build. The draws are taken in map order, two for a green tile and six for a convertible
        // one, so adding, removing or moving a draw changes each tile after it.
        var rng = new Random(7);
        // Stays at the origin when the map has no start character, and the character then stands
        // there.
        Vector3 start = Vector3.Zero;
        TriggerConverter? converter = null;
        ShipController? ship = null;
        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
        {
            char ch = map[r, c];
            // An empty cell makes no object and takes no random draw.
            if (ch == LevelMap.Empty) continue;
            var at = TileCentre(map, r, c);
            // Also called for the start, converter and ship cells, so that they have ground
            // beneath them.
            Tile(planet.transform, map, r, c, ch, at, rng);
            if (ch == LevelMap.Start) start = at;
            if (ch == LevelMap.Converter) converter = Converter(host, map, at);
            // The ship stands on its own without a parent. In a planet-only build its cell is
            // plain green ground.
            if (ch == LevelMap.Ship && game) ship = ShipPrefab.Make().Instantiate(host, null, at, Quaternion.Identity).GetComponent<ShipController>();
        }

        // Motes drifting up over the planet, dusty while it is barren and green as it turns.
        var motes = new GameObject("Planet Motes");
        motes.transform.Position = new Vector3(0, 0.2f, 0);
        var motesSystem = motes.AddComponent<Orrery.Particles.ParticleSystem>();
        motesSystem.Shape = Orrery.Particles.EmitterShape.Sphere;
        // The radius follows the number of columns alone; a map with more rows does not widen it.
        motesSystem.ShapeRadius = map.Columns;
        motesSystem.EmissionRate = 6f;
        motesSystem.StartSpeed = new Vector2(0.2f, 0.5f);
        motesSystem.StartSize = new Vector2(0.08f, 0.16f);
        motesSystem.StartLifetime = new Vector2(2f, 3.5f);
        // Holds the two end colours of the tint and the system to apply them to.
        var tint = motes.AddComponent<Terravale.Planet.PlanetParticles>();
        tint.particle = motesSystem;
        tint.fromColor = Palette.SandDark;
        tint.toColor = Palette.GrassLight;

        var player = new GameObject("Player");
        player.transform.Position = start;
        // Has to add the PlayerMover that is fetched, without a null check, for the returned
        // Level.
        PlayerRig.Build(player);
        var storage = player.AddComponent<PlayerStorage>();
        // Offers the character each of the game's kinds, whether or not this map has nodes of
        // them.
        storage.possibleResources.AddRange(ResourceKinds.All);
        storage.defaultMoveToPlayerAnimation = FlightAnimations.ToPlayer;
        storage.moveAnimationSeries = FlightAnimations.Series;
        storage.moveAnimationInstant = FlightAnimations.Instant;
        storage.resourceSendSeriallyClip = SoundLibrary.Send;
        storage.resourceReceiveClip = SoundLibrary.Gain;

        var bend = new GameObject("World Bend").AddComponent<WorldBendController>();
        bend.Radius = 14f;
        // The bend, the camera and the occluder fade all follow this same transform, so the world
        // curves about the character and not about the planet's centre.
        bend.Pivot = player.transform;

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.AddComponent<Camera>().FieldOfView = 52f;
        cameraGo.AddComponent<AudioListener>();
        var grade = cameraGo.AddComponent<RenderBSC>();
        grade.brightness = 1.03f;
        grade.saturation = 1.15f;
        grade.contrast = 1.06f;
        var rig = cameraGo.AddComponent<CameraRig>();
        rig.Follow = player.transform;
        // Both offsets lie above the character and towards -z, the side of the map's bottom row.
        // They are about 14.3 and 38.4 units long with a similar slope (53 and 51 degrees), so
        // moving between them changes the distance far more than the angle.
        rig.NearOffset = new Vector3(0, 11.5f, -8.5f);
        rig.FarOffset = new Vector3(0, 30f, -24f);
        rig.LookOffset = new Vector3(0, 0f, 2.2f);
        // Trees and rocks between the camera and the character fade while they hide it; the ground never does.
        var fade = cameraGo.AddComponent<OccluderFade>();
        fade.Target = player.transform;
        // A mask with only the tile layer's bit set; the tile surfaces are put on that layer when
        // they are built.
        fade.IgnoreLayers = 1 << PlayerTileSensor.TileLayer;

        // The HUD adds its own parts to the layout's list, which is passed in to be filled.
        var hud = Hud(map, player.transform, labelLayout.keepBelow);
        // Comes late because the HUD must exist first, yet still before the context is built.
        if (game) context.Installers.Add(hud.AddComponent<UIInstaller>());
        return new Level(map, player.GetComponent<PlayerMover>()!, storage, manager, converter) { Ship = ship };
    }

    /// <summary>
    /// Builds one tile as a root with separate children. The surface child carries the mesh, the
    /// collider and the tile's logic, while pad, nodes and greenery hang beside it under the root
    /// and can be shown or hidden on their own.
    /// </summary>
    static void Tile(Transform planet, LevelMap map, int row, int column, char ch, Vector3 at, Random rng)
    {
        var root = new GameObject($"Tile {row},{column}");
        root.transform.SetParent(planet, false);
        root.transform.LocalPosition = at;
        root.AddComponent<TileParent>();

        bool conditioned = ch == LevelMap.Conditioned;
        // Anything but these three characters becomes a green tile, which covers start, converter
        // and ship.
        bool convertible = ch is LevelMap.Trees or LevelMap.Rocks or LevelMap.Conditioned;
        var look = !convertible ? TileLook.Green : conditioned ? TileLook.Conditioned : TileLook.Barren;
        // From 0 to 5. Six divides evenly by both 2 and 3, so each mesh variant below is equally
        // likely: a green surface gets variant 0 or 2, another gets 0, 1 or 2. A draw of 3 gives
        // green variant 2 but barren variant 0.
        int decoration = rng.Next(6);
        var surface = ModelParts.Part(root.transform, "Surface", TileMeshes.Get(look, look == TileLook.Green ? decoration % 2 * 2 : decoration % 3), Vector3.Zero,
            !convertible ? Green : conditioned ? ConditionedLook : Barren);
        // Quarter turns vary the surface while its square outline still meets its neighbours.
        surface.transform.LocalRotation = MathX.Euler(0, 90 * rng.Next(4), 0);
        surface.Layer = PlayerTileSensor.TileLayer;
        var ground = surface.AddComponent<BoxCollider>();
        // Half the depth below the origin puts the top of the box at height 0, where characters,
        // nodes and pads are placed.
        ground.Center = new Vector3(0, -TileMeshes.Depth * 0.5f, 0);
        ground.Size = new Vector3(TileMeshes.Size, TileMeshes.Depth, TileMeshes.Size);

        // Green ground needs no pad, nodes or look switch, so it ends here with the plain tile
        // component.
        if (!convertible)
        {
            surface.AddComponent<TileBase>();
            return;
        }

        // Both types share the base whose trigger, resourcesParent and greenParent are filled in
        // below, so the remaining steps are the same for either.
        TileConvertibleBase tile = conditioned ? surface.AddComponent<TileConvertibleConditioned>() : surface.AddComponent<TileConvertible>();
        var lookSwitch = surface.AddComponent<TileLookSwitch>();
        lookSwitch.target = surface.GetComponent<MeshRenderer>()!;
        lookSwitch.barren = Barren;
        lookSwitch.conditioned = ConditionedLook;
        lookSwitch.green = Green;
        // The same draw that chose the starting mesh, so the switch can pick its meshes from the
        // number this tile began with.
        lookSwitch.decoration = decoration;

        // What the pad asks for: wood on a tree tile, stone on a rock tile, planks on a
        // conditioned one. Planks come from the converter, not from the nodes placed here.
        var kind = ch == LevelMap.Trees ? ResourceKinds.Wood : ch == LevelMap.Rocks ? ResourceKinds.Stone : ResourceKinds.Plank;
        float amount = conditioned ? map.ConditionedPadAmount : map.PadAmount;
        tile.trigger = Pad(root.transform, kind, amount);

        var holder = new GameObject("Nodes");
        holder.transform.SetParent(root.transform, false);
        tile.resourcesParent = holder.AddComponent<ResourceParent>();
        // The two choices together give wood and wood for trees, stone and stone for rocks, and
        // wood and stone for a conditioned tile.
        var first = ch == LevelMap.Rocks ? ResourceKinds.Stone : ResourceKinds.Wood;
        var second = ch == LevelMap.Trees ? ResourceKinds.Wood : ResourceKinds.Stone;
        // The nodes stand on opposite sides of the centre, where the pad lies.
        Node(holder.transform, first, new Vector3(-0.45f, 0, 0.4f), rng);
        Node(holder.transform, second, new Vector3(0.45f, 0, -0.4f), rng);

        var green = new GameObject("Green");
        green.transform.SetParent(root.transform, false);
        tile.greenParent = green.AddComponent<GreenParent>();
        // Stands in a corner that the two nodes leave free.
        var tuft = ModelParts.Part(green.transform, "Bush", NatureMeshes.Tree(1, 0), new Vector3(0.6f, 0, 0.6f));
        tuft.transform.LocalScale = new Vector3(0.6f);
        // Hidden at first, because the tile begins unconverted.
        green.SetActive(false);
    }

    /// <summary>
    /// Adds one harvestable node; the tag marks it as a resource for the player's sensor. Takes two
    /// draws, first the facing and then the shape.
    /// </summary>
    static void Node(Transform holder, ResourceData kind, Vector3 local, Random rng)
    {
        var go = new GameObject(kind == ResourceKinds.Wood ? "Tree" : "Rock") { Tag = PlayerSensorResource.ResourceTag };
        go.transform.SetParent(holder, false);
        go.transform.LocalPosition = local;
        go.transform.LocalRotation = MathX.Euler(0, rng.Next(360), 0);
        var body = go.AddComponent<SphereCollider>();
        // The sphere spans heights 0.25 to 0.95 and is only 0.35 in radius, so it covers the
        // middle of the node and not its full outline.
        body.Center = new Vector3(0, 0.6f, 0);
        body.Radius = 0.35f;
        var node = go.AddComponent<ResourceBase>();
        node.resourceData = kind;
        // An index into the kind's resourceVisuals, from 0 to the count less one.
        node.variation = rng.Next(kind.resourceVisuals.Count);
    }

    /// <summary>A sink pad, hidden until its tile is ready: the bouncing root stays active, the pad below it shows and hides.</summary>
    static TriggerSink Pad(Transform tileRoot, ResourceData kind, float amount)
    {
        var padRoot = new GameObject("Pad root");
        padRoot.transform.SetParent(tileRoot, false);
        // Raised slightly so that the pad does not lie in the same plane as the ground at height
        // 0, where the two would flicker.
        padRoot.transform.LocalPosition = new Vector3(0, 0.01f, 0);
        var pad = ModelParts.Part(padRoot.transform, "Pad", MachineModels.Pad, Vector3.Zero);
        pad.Tag = PlayerSensorTrigger.TriggerTag;
        var volume = pad.AddComponent<BoxCollider>();
        // A trigger reports the character without blocking it. The volume reaches from the pad's
        // base to 0.4 above it.
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 0.2f, 0);
        volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
        var sink = pad.AddComponent<TriggerSink>();
        sink.requiredResource = kind;
        sink.requiredAmount = amount;

        // At this scale the label is 1.6 by 0.88 world units. It is a child of the pad, so it
        // shows and hides with it.
        var label = UiBuilder.WorldCanvas("Pad Label", new Vector2(200, 110), 0.008f);
        label.transform.SetParent(pad.transform, false);
        label.transform.LocalPosition = new Vector3(0, 1.6f, 0);
        label.gameObject.AddComponent<LookAtCamera>();
        UiBuilder.Image(label.transform, "Back", UiSprites.Panel, Color.White, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 110), ImageType.Sliced);
        UiBuilder.Image(label.transform, "Icon", kind.unitPreviewSprite, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, 80));
        // The invariant culture writes 2.5 with a point on every system. Icon and text meet
        // exactly: the icon ends at 12 + 80 = 92, and the text begins at 200 - 18 - 90 = 92.
        sink.requiredText = UiBuilder.Text(label.transform, "Amount", amount.ToString(CultureInfo.InvariantCulture), 76, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(90, 100));
        // Only the pad is switched off; its root stays active. The sink is returned so that the
        // tile can hold it as its trigger.
        pad.SetActive(false);
        return sink;
    }

    /// <summary>
    /// Places the machine that turns wood into planks, slightly towards +z from the tile's centre,
    /// and returns the trigger on its pad.
    /// </summary>
    static TriggerConverter Converter(GameHost host, LevelMap map, Vector3 at)
    {
        var root = ConverterPrefab.Make(ResourceKinds.Wood, ResourceKinds.Plank, map.ConverterAmount).Instantiate(host, null, at + new Vector3(0, 0, 0.3f), Quaternion.Identity);
        // The argument includes inactive objects, so the pad is found even if the template starts
        // with it hidden.
        var pad = root.GetComponentInChildren<TriggerConverter>(true)!;
        // The machine's template has no volumes: a body that the character walks round, and the pad's trigger.
        var machine = root.transform.Find("Machine");
        // Adds a body only where there is none, so a template that brings its own does not end up
        // with two. The box stands on the ground, from height 0 to 1.6.
        if (machine is not null && machine.gameObject.GetComponent<BoxCollider>() is null)
        {
            var body = machine.gameObject.AddComponent<BoxCollider>();
            body.Center = new Vector3(0, 0.8f, 0);
            body.Size = new Vector3(1.6f, 1.6f, 1.4f);
        }
        // Any type of collider on the pad counts as a volume already present. The one added
        // otherwise has the size of the sink pads' volume.
        if (pad.GetComponent<Collider>() is null)
        {
            var volume = pad.gameObject.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Center = new Vector3(0, 0.2f, 0);
            volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
        }
        return pad;
    }

    /// <summary>
    /// Builds the overlay and returns its canvas object, to which the caller may add an installer.
    /// The three top parts are also put in the given list, so that rising labels stay below them.
    /// </summary>
    static GameObject Hud(LevelMap map, Transform player, List<RectTransform> labelsBelow)
    {
        var white = Color.White;
        var canvas = UiBuilder.OverlayCanvas("HUD");
        var root = canvas.transform;

        var panel = UiBuilder.Image(root, "Storage Panel", UiSprites.Panel, white.WithAlpha(0.92f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 150), ImageType.Sliced);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Vector4(40, 40, 20, 20);
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Sits on the canvas object and not on the panel, so it stays active while the panel it
        // controls is hidden.
        var storageUi = canvas.gameObject.AddComponent<PlayerStorageUI>();
        storageUi.resourcesPanel = panel.RectTransform;
        storageUi.resourcePanelTemplate = RowTemplate;
        panel.gameObject.SetActive(false);

        // The storage panel takes up 70 to 220 below the top edge, so the bar at 250 clears it by
        // 30. It is shifted 60 to the right to make room for the badge.
        var bar = UiBuilder.Image(root, "Progress", UiSprites.Panel, Palette.Ink.WithAlpha(0.55f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(60, -250), new Vector2(640, 64), ImageType.Sliced);
        var fill = UiBuilder.Image(bar.transform, "Fill", UiSprites.Panel, Palette.Battery, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, ImageType.Filled);
        // Gives the fill its size from the bar, which is why it is created with a size of zero.
        fill.RectTransform.Stretch(8);
        fill.FillAmount = 0f;
        var percent = UiBuilder.Text(bar.transform, "Percent", "0%", 44, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 64));
        var progress = bar.gameObject.AddComponent<PlanetProgressBar>();
        progress.fill = fill;
        progress.percent = percent;
        // Centred at 282 down, the middle of the bar (250 + 64 / 2). It spans -375 to -245 across
        // and the bar begins at -260, so it covers the bar's left end by 15, and the pair together
        // is nearly centred.
        var badge = UiBuilder.Image(root, "Level Badge", UiSprites.Circle, Palette.Shirt, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-310, -282), new Vector2(130, 130));
        UiBuilder.Text(badge.transform, "Level", map.Name, 72, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
        // The panel is listed although it is hidden now, so the space is known before it first
        // appears.
        labelsBelow.Add(panel.RectTransform);
        labelsBelow.Add(bar.RectTransform);
        labelsBelow.Add(badge.RectTransform);

        // The thumb-stick: placed under the finger when it goes down.
        var stick = UiBuilder.Image(root, "Joystick", UiSprites.Circle, white.WithAlpha(0.35f), new Vector2(0, 0), new Vector2(0.5f), Vector2.Zero, new Vector2(260, 260));
        // On the stick's base, with the knob as its child, so one opacity covers both.
        var group = stick.gameObject.AddComponent<CanvasGroup>();
        var knob = UiBuilder.Image(stick.transform, "Knob", UiSprites.Circle, white.WithAlpha(0.85f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        var joystick = stick.gameObject.AddComponent<PlayerJoystick>();
        joystick.canvasGroup = group;
        joystick.anchorRect = knob.RectTransform;
        // The knob (radius 60) stays inside the base's ring (radius 130) along either axis.
        joystick.joystickBoundary = 70f;

        var hint = UiBuilder.Text(root, "Hint", HintLine, 50, white, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 76));
        hint.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        hint.OutlineWidth = 4f;
        var hides = hint.gameObject.AddComponent<WalkHint>();
        hides.player = player;
        // On the hint's own object, so its opacity does not touch the rest of the HUD.
        hides.group = hint.gameObject.AddComponent<CanvasGroup>();
        return canvas.gameObject;
    }
}
