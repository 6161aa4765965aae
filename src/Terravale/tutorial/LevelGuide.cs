using System.Numerics;
using Morvek.Tutorial;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Tile;

namespace Terravale.Tutorial;

/// <summary>
/// Adds the guidance every game level carries, into the scene being built: the outline of each barren tile's
/// pad-to-be with its clearings counted, and the arrow to the next goal.
/// </summary>
public static class LevelGuide
{
    /// <summary>Arcs not yet earned: barely there over the ground.</summary>
    public static readonly Material Faint = new("Pad outline, waiting") { Shading = Shading.Unlit, Transparent = true, Color = Color.White.WithAlpha(0.42f) };

    /// <summary>Arcs earned, in the pad's own rim colour.</summary>
    public static readonly Material Lit = new("Pad outline, earned") { Shading = Shading.Unlit, Color = Palette.PadRing };

    static readonly Material ArrowLook = new("Goal arrow") { Shading = Shading.Unlit, Color = Color.White };

    /// <summary>A conditioned tile counts the plain tiles turned green; past this many it is one arc a share of them.</summary>
    const int MaxArcs = 12;

    public static GoalPointer Build(Level level, TutorialController? tutorial = null)
    {
        // The level is still asleep: the manager has not collected its tiles yet.
        var tiles = level.Tiles.GetComponentsInChildren<TileConvertibleBase>(true);
        int plain = 0;
        foreach (var tile in tiles)
            if (tile is TileConvertible) plain++;
        foreach (var tile in tiles)
        {
            int arcs = tile is TileConvertibleConditioned ? Math.Clamp(plain, 1, MaxArcs) : Math.Max(1, level.Tiles.respawnTimes);
            Outline(tile, level.Tiles, arcs);
        }

        var arrow = new GameObject("Goal Arrow");
        ModelParts.AddMesh(arrow, GuideMeshes.Arrow, ArrowLook);
        arrow.SetActive(false);
        var pointer = new GameObject("Goal Pointer").AddComponent<GoalPointer>();
        pointer.tiles = level.Tiles;
        pointer.storage = level.Storage;
        pointer.converters.AddRange(level.Converters);
        pointer.ship = level.Ship;
        pointer.tutorial = tutorial;
        pointer.arrow = arrow.transform;
        return pointer;
    }

    static void Outline(TileConvertibleBase tile, TileManager manager, int count)
    {
        // On the ground of the tile, under where its pad will stand.
        var root = tile.transform.Parent ?? tile.transform;
        var holder = new GameObject("Pad Outline");
        holder.transform.SetParent(root, false);
        var padAt = tile.trigger is null ? Vector3.Zero : root.InverseTransformPoint(tile.trigger.transform.Position);
        holder.transform.LocalPosition = new Vector3(padAt.X, 0.02f, padAt.Z);
        var outline = holder.AddComponent<PadOutline>();
        outline.tile = tile;
        outline.manager = manager;
        outline.faint = Faint;
        outline.lit = Lit;
        var shape = new GameObject("Arcs");
        shape.transform.SetParent(holder.transform, false);
        outline.shape = shape;
        for (int i = 0; i < count; i++)
        {
            var arc = ModelParts.Part(shape.transform, "Arc " + (i + 1), GuideMeshes.Arc(i, count), Vector3.Zero, Faint);
            outline.arcs.Add(arc.GetComponent<MeshRenderer>()!);
        }
    }
}
