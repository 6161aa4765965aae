/*
 * Puts together a planet by hand for tests that need tiles without a level map. The constructor
 * makes an inactive root with its TileManager, Tile hangs one complete tile under it per call, and
 * Wake injects the whole tree and activates it. The order is therefore constructor, the Tile
 * calls, then Wake.
 */
using System.Numerics;
using Orrery.Injection;
using Orrery.Physics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tile;
using Terravale.Trigger;

namespace Terravale.Tests.Planet;

/// <summary>
/// Builds a planet asleep (manager, tiles with pads, nodes and green decorations) and wakes it injected,
/// the way a level scene wakes: every tile exists before the manager collects them.
/// </summary>
public sealed class PlanetBuilder
{
    public readonly Material Barren = new("barren");
    public readonly Material Conditioned = new("conditioned");
    public readonly Material Green = new("green");
    readonly DiContainer container;
    readonly GameObject root;

    public PlanetBuilder(DiContainer container)
    {
        this.container = container;
        root = new GameObject("Planet");
        // Switched off before the first component is added, so nothing below it wakes until Wake
        // turns the root on.
        root.SetActive(false);
        Manager = root.AddComponent<TileManager>();
        Manager.unconvertedMaterial = Barren;
        Manager.unconvertedConditionedMaterial = Conditioned;
        Manager.convertedMaterial = Green;
    }

    public TileManager Manager { get; }

    /// <summary>A tile of type <typeparamref name="T"/> at (x, z), two units square, with <paramref name="nodes"/> nodes of <paramref name="kind"/> and a hidden sink pad.</summary>
    public T Tile<T>(string name, float x, float z, ResourceData kind, int nodes, float padAmount = 3f) where T : TileConvertibleBase, new()
    {
        var tileRoot = Child(name, root.transform, new Vector3(x, 0, z));
        tileRoot.AddComponent<TileParent>();

        // The box is one unit high and centred at -0.5, which puts the top of the ground at y 0.
        var surface = Child(name + " surface", tileRoot.transform, new Vector3(0, -0.5f, 0));
        // The layer PlayerTileSensor names for tiles, so the surface counts as ground to it.
        surface.Layer = PlayerTileSensor.TileLayer;
        surface.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        surface.AddComponent<MeshRenderer>().Material = typeof(T) == typeof(TileConvertibleConditioned) ? Conditioned : Barren;
        var tile = surface.AddComponent<T>();

        // The pad hangs beside the surface, not under it, so its height is measured from the
        // ground: the trigger spans y -0.05 to 0.15 and 0.75 units to each side.
        var pad = Child(name + " pad", tileRoot.transform, new Vector3(0, 0.05f, 0));
        pad.Tag = "Trigger";
        var padCollider = pad.AddComponent<BoxCollider>();
        padCollider.IsTrigger = true;
        padCollider.Size = new Vector3(1.5f, 0.2f, 1.5f);
        var sink = pad.AddComponent<TriggerSink>();
        sink.requiredResource = kind;
        sink.requiredAmount = padAmount;
        // Starts hidden, like the green decoration below; both are left for the tile to show.
        pad.SetActive(false);

        var holder = Child(name + " nodes", tileRoot.transform, Vector3.Zero);
        holder.AddComponent<ResourceParent>();
        for (int i = 0; i < nodes; i++)
        {
            // Nodes stand in a row 0.6 apart, at x -0.6, 0 and 0.6 for three. A fourth would be at
            // 1.2, beyond the tile's border at one unit.
            var node = Child($"{name} node {i}", holder.transform, new Vector3(-0.6f + 0.6f * i, 0, 0.6f));
            node.Tag = "Resource";
            node.AddComponent<SphereCollider>().Radius = 0.3f;
            node.AddComponent<ResourceBase>().resourceData = kind;
        }

        var green = Child(name + " green", tileRoot.transform, Vector3.Zero);
        green.AddComponent<GreenParent>();
        green.SetActive(false);
        // The component sits on the surface object, so its transform is half a unit below the
        // tile's root.
        return tile;
    }

    public TileManager Wake()
    {
        // Injection comes before activation, so the components have their dependencies when they
        // wake.
        container.InjectGameObject(root);
        root.SetActive(true);
        return Manager;
    }

    static GameObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        // With false the parent's transform applies to the child, and the position set next is
        // relative to that parent.
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        return go;
    }
}
