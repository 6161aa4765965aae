/*
 * Turns a parsed level map into scene objects. Lay walks the map row by row, hanging each tile
 * from one planet object and standing converters and the ship outside it, then returns what the
 * level needs later. Tile builds the ground and, for a convertible tile, its pad, its nodes
 * through Node and its hidden greenery. One random generator passes from Lay through Tile to Node,
 * so the order and number of draws decide how a level looks.
 */
using System.Numerics;
using Orrery.Hosting;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Content.Kinds;
using Terravale.Environment;
using Terravale.Player;
using Terravale.Planet;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Content.Levels;

/// <summary>
/// Lays a map out as the legend says: the tile manager with a tile per map character (its look, nodes, pad and
/// green decoration), the converters, the ship and the motes over the planet.
/// </summary>
public static class LevelLayout
{
    /// <summary>Where a tile's nodes stand, in the order the legend lists them.</summary>
    static readonly Vector3[] NodePlaces = { new(-0.45f, 0, 0.4f), new(0.45f, 0, -0.4f), new(0.45f, 0, 0.4f), new(-0.45f, 0, -0.4f) };

    /// <summary>How far a converter stands from its tile's centre, towards the back, so its pad lies on the tile below.</summary>
    static readonly Vector3 ConverterOffset = new(0, 0, 0.3f);

    /// <summary>What the layout placed that the level hands on.</summary>
    public sealed record Placed(TileManager Tiles, Vector3 Start, IReadOnlyList<TriggerConverter> Converters, ShipController? Ship);

    public static Placed Lay(GameHost host, LevelMap map)
    {
        var planet = new GameObject("Planet");
        var manager = planet.AddComponent<TileManager>();
        manager.respawnTimes = map.RespawnTimes;
        manager.respawnResourceAfter = map.RespawnAfter;
        manager.tileConvertSound = SoundLibrary.TileGreen;
        manager.unconvertedMaterial = LevelBuilder.Barren;
        manager.unconvertedConditionedMaterial = LevelBuilder.ConditionedLook;
        manager.convertedMaterial = LevelBuilder.Green;

        // One seed for every level: a map laid out twice looks the same.
        var rng = new Random(7);
        // Only a placeholder: LevelMap.Parse refuses a map without exactly one start, so one tile
        // overwrites it.
        var start = Vector3.Zero;
        var converters = new List<TriggerConverter>();
        ShipController? ship = null;
        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
        {
            var entry = map.EntryAt(r, c);
            // A skipped cell draws no random numbers, so turning a gap into a tile changes the
            // draws of the tiles after it.
            if (!entry.IsTile) continue;
            var at = LevelBuilder.TileCentre(map, r, c);
            Tile(host, planet.transform, map, r, c, entry, at, rng);
            if (entry.Start) start = at;
            // The offset moves the machine 0.3 along Z from its tile's centre. Parse has already
            // checked that the next row has a tile there to carry the pad. The amount is looked up
            // by setting name, and an unknown name throws.
            if (entry.Converter is { } machine)
                converters.Add(ConverterPrefab.Make(machine.From, machine.To, map.Setting(machine.AmountSetting))
                    .Instantiate(host, null, at + ConverterOffset, Quaternion.Identity).GetComponentInChildren<TriggerConverter>(true)!);
            if (entry.Ship) ship = ShipPrefab.Make().Instantiate(host, null, at, Quaternion.Identity).GetComponent<ShipController>();
        }
        Motes(map);
        return new Placed(manager, start, converters, ship);
    }

    /// <summary>
    /// Makes two draws for the tile itself and two more for each node, so a convertible tile with
    /// three nodes takes eight. Adding, removing or reordering a draw reshuffles the rest of the
    /// level.
    /// </summary>
    static void Tile(GameHost host, Transform planet, LevelMap map, int row, int column, LegendEntry entry, Vector3 at, Random rng)
    {
        var root = new GameObject($"Tile {row},{column}");
        root.transform.SetParent(planet, false);
        root.transform.LocalPosition = at;
        root.AddComponent<TileParent>();

        var look = entry.Look!.Value;
        // From 0 to 5, drawn for every look. The look switch receives the same number below, so
        // both work from one draw.
        int decoration = rng.Next(6);
        var material = look switch { TileLook.Green => LevelBuilder.Green, TileLook.Conditioned => LevelBuilder.ConditionedLook, _ => LevelBuilder.Barren };
        var surface = ModelParts.Part(root.transform, "Surface", TileMeshes.Get(look, TileLookSwitch.Decoration(look, decoration)), Vector3.Zero, material);
        // A quarter turn of 0, 90, 180 or 270 degrees. Only the surface turns; the pad, nodes and
        // greenery hang from the unturned root and keep their places.
        surface.transform.LocalRotation = MathX.Euler(0, 90 * rng.Next(4), 0);
        // The camera's occluder fade ignores this layer, which keeps the ground from fading.
        surface.Layer = PlayerTileSensor.TileLayer;
        var ground = surface.AddComponent<BoxCollider>();
        // Centred half its depth down, the box has its top at height 0, where the nodes stand.
        ground.Center = new Vector3(0, -TileMeshes.Depth * 0.5f, 0);
        ground.Size = new Vector3(TileMeshes.Size, TileMeshes.Depth, TileMeshes.Size);

        // A tile that cannot be converted ends here, with no pad, nodes or greenery.
        if (!entry.IsConvertible)
        {
            surface.AddComponent<TileBase>();
            return;
        }

        TileConvertibleBase tile = entry.IsConditioned ? surface.AddComponent<TileConvertibleConditioned>() : surface.AddComponent<TileConvertible>();
        var lookSwitch = surface.AddComponent<TileLookSwitch>();
        lookSwitch.target = surface.GetComponent<MeshRenderer>()!;
        lookSwitch.barren = LevelBuilder.Barren;
        lookSwitch.conditioned = LevelBuilder.ConditionedLook;
        lookSwitch.green = LevelBuilder.Green;
        lookSwitch.decoration = decoration;

        var pad = entry.Pad!;
        tile.trigger = PadPrefab.Make(pad.Kind, map.Setting(pad.AmountSetting)).Instantiate(host, root.transform)
            .GetComponentInChildren<TriggerSink>(true)!;

        var holder = new GameObject("Nodes");
        holder.transform.SetParent(root.transform, false);
        tile.resourcesParent = holder.AddComponent<ResourceParent>();
        // The index picks the place, so an entry can list at most four nodes; a fifth would run
        // past the end of NodePlaces.
        for (int i = 0; i < entry.Nodes.Count; i++) Node(holder.transform, entry.Nodes[i], NodePlaces[i], rng);

        var green = new GameObject("Green");
        green.transform.SetParent(root.transform, false);
        tile.greenParent = green.AddComponent<GreenParent>();
        var tuft = ModelParts.Part(green.transform, "Bush", NatureMeshes.Tree(1, TreeShape.Round), new Vector3(0.6f, 0, 0.6f));
        tuft.transform.LocalScale = new Vector3(0.6f);
        // The greenery starts hidden; the tile holds it through greenParent.
        green.SetActive(false);
    }

    static void Node(Transform holder, LegendNode entry, Vector3 local, Random rng)
    {
        var kind = entry.Kind;
        var go = new GameObject($"Node {entry.KindName}") { Tag = PlayerSensorResource.ResourceTag };
        go.transform.SetParent(holder, false);
        go.transform.LocalPosition = local;
        go.transform.LocalRotation = MathX.Euler(0, rng.Next(360), 0);
        var body = go.AddComponent<SphereCollider>();
        // With a radius of 0.35, the sphere spans heights 0.25 to 0.95 above the node's foot.
        body.Center = new Vector3(0, 0.6f, 0);
        body.Radius = 0.35f;
        var node = go.AddComponent<ResourceBase>();
        node.resourceData = kind;
        // Drawn whether or not the table fixes it, so fixing one node's shape leaves the rest of the level as it was.
        int drawn = rng.Next(kind.resourceVisuals.Count);
        // Only null falls back to the draw, so a variation of 0 in the legend counts as fixed.
        node.variation = entry.Variation ?? drawn;
    }

    /// <summary>Motes drifting up over the planet, dusty while it is barren and green as it turns.</summary>
    static void Motes(LevelMap map)
    {
        var motes = new GameObject("Planet Motes");
        motes.transform.Position = new Vector3(0, 0.2f, 0);
        var motesSystem = motes.AddComponent<Orrery.Particles.ParticleSystem>();
        motesSystem.Shape = Orrery.Particles.EmitterShape.Sphere;
        // The sphere's radius grows with the map's width alone: 9 columns give a radius of 9,
        // however many rows there are.
        motesSystem.ShapeRadius = map.Columns;
        motesSystem.EmissionRate = 6f;
        motesSystem.StartSpeed = new Vector2(0.2f, 0.5f);
        motesSystem.StartSize = new Vector2(0.08f, 0.16f);
        motesSystem.StartLifetime = new Vector2(2f, 3.5f);
        var tint = motes.AddComponent<PlanetParticles>();
        tint.particle = motesSystem;
        tint.fromColor = Palette.SandDark;
        tint.toColor = Palette.GrassLight;
    }
}
