/*
 * Checks the game's real content rather than bare fixtures. One test walks all resource kinds and
 * their models; the other boots a tiny level and follows wood from the tree through the player's
 * storage and the converter until it returns as planks.
 */
using System.Numerics;
using Orrery.Rendering;
using Terravale.Content.Kinds;
using Terravale.Resource;
using Terravale.Tests.Support;

namespace Terravale.Tests.Harvest;

public class HarvestContentTests : HarvestTest
{
    [Fact]
    public void Every_kind_has_a_unique_id_an_icon_a_unit_piece_a_cut_sound_and_a_model_for_every_growth()
    {
        var ids = ResourceKinds.All.Select(k => k.resourceId).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        foreach (var kind in ResourceKinds.All)
        {
            Assert.NotNull(kind.unitPreviewSprite);
            Assert.NotNull(kind.cutSound);
            Assert.True(kind.unitReductionPerHit > 0 && kind.unitsPerResource > 0);
            var unit = kind.unitPreviewObject!.Instantiate(Host);
            Assert.NotNull(unit.GetComponent<MeshRenderer>()!.Mesh);
            Assert.NotEmpty(kind.resourceVisuals);
            for (int variation = 0; variation < kind.resourceVisuals.Count; variation++)
                foreach (var growth in new[] { 0f, 0.3f, 0.6f, 1f })
                    Assert.NotNull(kind.GetVisual(growth, variation));
        }
        Assert.Same(ResourceKinds.Stone, ResourceKinds.ById(ResourceKinds.Stone.resourceId));
        Assert.Null(ResourceKinds.ById(99));
    }

    [Fact]
    public void A_tree_cut_down_and_fed_to_a_converter_comes_back_as_planks()
    {
        using var game = TinyLevel.Boot("converterAmount: 5\nmap:\n@MT\nggg");
        var level = game.Level;
        var tree = level.Tiles.Tiles[0].resourcesParent.GetComponentInChildren<ResourceBase>()!;
        var converter = level.Converter!;
        var storage = level.Storage;
        // Hides the inherited Host, which the base constructor made separately; the booted level
        // advances only on the game's own host.
        var Host = game.Host;
        Assert.Same(ResourceKinds.Wood, tree.resourceData);

        while (tree.HasRemaining())
        {
            tree.Hit(1f);
            Host.RunSeconds(0.6f);
        }
        // All five logs must have landed before the converter is entered, since it draws on what
        // the storage holds at that time.
        Host.RunUntil(() => storage.Resources.TryGetValue(ResourceKinds.Wood, out var w) && w == 5f, 300, "five logs in the storage");

        converter.OnPlayerEnter(storage);
        Host.RunUntil(() => storage.Resources.TryGetValue(ResourceKinds.Plank, out var p) && p == 5f, 600, "five planks back");

        // Spent wood stays in the map as a zero entry, and the converter asks for its full five
        // again.
        Assert.Equal(0f, storage.Resources[ResourceKinds.Wood]);
        Assert.Equal(5f, converter.CurrentRequiredAmount);
    }
}
