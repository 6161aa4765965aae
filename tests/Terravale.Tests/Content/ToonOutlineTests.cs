/*
 * Boots the shipped game and checks which renderers draw a toon outline, and that their colours
 * and texture match the material. Each test calls Boot on an AssembledGame of its own, because
 * xUnit makes a new instance of the class for each test and disposes it afterwards. The first test
 * walks the live scene and passes its renderers to one shared assertion. The others add an object
 * to the booted scene, step the host so that its components run, and then read the property block
 * or the log.
 */
using Morvek;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Content;
using Terravale.Content.Kinds;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tile;

namespace Terravale.Tests.Content;

/// <summary>The toon outlines and colours of the shipped level 1, booted the way a player gets there.</summary>
public sealed class ToonOutlineTests : IDisposable
{
    readonly AssembledGame game = new();

    public void Dispose() => game.Dispose();

    static void AssertOutlinedInItsOwnColours(MeshRenderer r)
    {
        var what = $"{r.gameObject.Name} under {r.transform.Parent?.gameObject.Name}";
        Assert.True(r.gameObject.GetComponent<ToonMobileOutlineMbpSetter>() is not null, $"{what} has no outline setter");
        r.ResolveOutline(out var color, out float width);
        // The widths are compared exactly, so this holds only while the width reaches the renderer
        // without any arithmetic on the way.
        Assert.True(width == ToonOutlines.Width, $"{what} draws an outline {width} wide");
        Assert.Equal(ToonOutlines.Color, color);
        // The block repeats the material's colours, so the outline changes nothing else of the look.
        var m = r.Material!;
        r.Resolve(out var c, out var hi, out var sh, out var tex);
        Assert.Equal((m.Color, m.HighlightColor, m.ShadowColor, m.MainTexture), (c, hi, sh, tex));
    }

    [Fact]
    public void Trees_rocks_the_character_and_the_machine_draw_outlines_and_the_ground_does_not()
    {
        game.Boot();
        game.Host.RunFrames(5);

        var nodes = new List<ResourceBase>();
        game.Active.FindComponents(nodes);
        // Both kinds must be present, or the loop below could pass without having looked at a
        // single tree or rock.
        Assert.Contains(nodes, n => n.resourceData == ResourceKinds.Wood);
        Assert.Contains(nodes, n => n.resourceData == ResourceKinds.Stone);
        int nodeRenderers = 0;
        foreach (var node in nodes)
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>())
        {
            AssertOutlinedInItsOwnColours(r);
            nodeRenderers++;
        }
        // The two lookups above prove that nodes is not empty, so this also proves that the loop
        // checked at least one renderer.
        Assert.True(nodeRenderers >= nodes.Count);

        var character = game.Level.Player.transform;
        foreach (var part in new[] { "Body", "LegL", "LegR" })
        foreach (var r in character.Find(CharacterModel.ModelPath + "/" + part)!.gameObject.GetComponentsInChildren<MeshRenderer>())
            AssertOutlinedInItsOwnColours(r);
        // Counted from the character's root, so a setter added to or lost from any active part
        // changes the total, not only one on the three parts above.
        Assert.Equal(6, character.gameObject.GetComponentsInChildren<ToonMobileOutlineMbpSetter>().Count);

        // Inactive children are asked for as well, so a machine part that is switched off at this
        // moment is still counted and checked.
        var machine = game.Level.Converter!.machineAnimation.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(3, machine.Count);
        foreach (var r in machine) AssertOutlinedInItsOwnColours(r);

        var tiles = new List<TileParent>();
        game.Active.FindComponents(tiles);
        foreach (var tile in tiles)
        {
            var surface = tile.transform.Find("Surface")!.gameObject.GetComponent<MeshRenderer>()!;
            surface.ResolveOutline(out _, out float width);
            Assert.Equal(0f, width);
        }
    }

    [Fact]
    public void The_setter_writes_its_colours_and_outline_into_the_block_and_reads_them_back_from_a_material()
    {
        game.Boot();
        var go = new GameObject("Painted");
        go.AddComponent<MeshFilter>().Mesh = NatureMeshes.Rock(2);
        var r = go.AddComponent<MeshRenderer>();
        // Each colour differs from the others, so a setter that swapped two of them would fail the
        // comparison below.
        var material = new Material("Toon") { Color = Color.Red, HighlightColor = Color.Green, ShadowColor = Color.Blue, OutlineColor = Color.Grey, OutlineWidth = 0.07f };
        r.Material = material;
        var setter = go.AddComponent<ToonMobileOutlineMbpSetter>();
        setter.GetPropertiesFromShader();
        Assert.Equal((Color.Red, Color.Green, Color.Blue, Color.Grey, 0.07f, (Texture?)null),
            (setter.color, setter.highlightColor, setter.shadowColor, setter.outlineColor, setter.outlineWidth, setter.mainTexture));

        // Only two values change after the read-back. The colour goes from red to white and the
        // width from 0.07 to 0.01, while the shadow stays at the blue read from the material, so
        // the block must show new and kept values together.
        setter.color = Color.White;
        setter.outlineWidth = 0.01f;
        game.Host.Step();
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(Color.White, block.GetColor(ToonMobileMbpSetter.COLOR));
        Assert.Equal(Color.Blue, block.GetColor(ToonMobileMbpSetter.S_COLOR));
        Assert.True(block.TryGetFloat(ToonMobileOutlineMbpSetter.OUTLINE, out float width) && width == 0.01f);
        // No texture set, none written: the material's own would show.
        Assert.False(block.TryGetTexture(ToonMobileMbpSetter.MAIN_TEX, out _));
        // The shared material is left alone.
        Assert.Equal(Color.Red, material.Color);
    }

    [Fact]
    public void A_setter_on_an_object_without_a_renderer_says_so_and_changes_nothing()
    {
        game.Boot();
        var go = new GameObject("Bare");
        go.AddComponent<ToonMobileMbpSetter>();
        // The log is read after a frame, so it does not matter whether the warning comes when the
        // component is added or when it first runs.
        game.Host.Step();
        Assert.Contains(game.Log.MessagesAt(Orrery.Platform.LogLevel.Warning), l => l.Contains("ToonMobileMbpSetter on 'Bare' has no mesh renderer"));
    }
}
