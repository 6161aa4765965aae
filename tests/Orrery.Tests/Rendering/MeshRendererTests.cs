/*
 * Checks how a mesh renderer combines its material with a property block, how it enters and leaves
 * the render module's list, and how material colours are addressed by name. Renderers made by the
 * helper share one material, so an override that leaked into it would show up in the other
 * renderer.
 */
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class MeshRendererTests : HostTest
{
    readonly Material shared = new("Toon") { Color = Color.Red, HighlightColor = Color.White, ShadowColor = Color.Grey };

    MeshRenderer Renderer()
    {
        var go = new GameObject("Thing");
        go.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).Build("box");
        var r = go.AddComponent<MeshRenderer>();
        r.Material = shared;
        return r;
    }

    [Fact]
    public void A_property_block_overrides_colours_and_texture_for_one_renderer_only()
    {
        var a = Renderer();
        var b = Renderer();
        var texture = new Texture("t", 2, 2);
        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Color.Blue);
        block.SetColor(Material.ShadowColorProperty, Color.Black);
        block.SetTexture(Material.MainTextureProperty, texture);
        a.SetPropertyBlock(block);

        // The block sets no highlight, so white still comes from the material while the other two
        // colours come from the block.
        a.Resolve(out var color, out var hi, out var shadow, out var tex);
        Assert.Equal((Color.Blue, Color.White, Color.Black), (color, hi, shadow));
        Assert.Same(texture, tex);
        b.Resolve(out color, out _, out shadow, out tex);
        Assert.Equal((Color.Red, Color.Grey), (color, shadow));
        Assert.Null(tex);
        Assert.Equal(Color.Red, shared.Color);
    }

    [Fact]
    public void Changing_the_block_is_seen_and_reading_it_back_gives_what_was_set()
    {
        var r = Renderer();
        // Only a difference in the version is checked, not its size, so a reader should compare
        // for inequality.
        int before = r.PropertyVersion;
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.HighlightColorProperty, Color.Green);
        r.SetPropertyBlock(block);
        Assert.NotEqual(before, r.PropertyVersion);
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Green, read.GetColor(Material.HighlightColorProperty));
        // The same block was accepted a moment ago, so it is the index 1 that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetPropertyBlock(block, 1));
    }

    [Fact]
    public void Running_renderers_are_listed_for_the_backend_and_leave_when_they_stop()
    {
        var r = Renderer();
        var module = Host.GetModule<RenderModule>();
        Assert.Contains(r, module.Renderers);
        int version = module.RendererSetVersion;
        // Deactivating removes the renderer at once and changes the set's version, without a host
        // step.
        r.gameObject.SetActive(false);
        Assert.DoesNotContain(r, module.Renderers);
        Assert.NotEqual(version, module.RendererSetVersion);
        // It is made active again so that the destroy has something to remove; otherwise the last
        // check would already hold. The step lets the destroy take effect before the list is read.
        r.gameObject.SetActive(true);
        OrreryObject.Destroy(r.gameObject);
        Host.Step();
        Assert.DoesNotContain(r, module.Renderers);
    }

    [Fact]
    public void Material_colours_are_reachable_by_their_shader_names()
    {
        var m = new Material();
        m.SetColor(Material.ShadowColorProperty, Color.Blue);
        Assert.Equal(Color.Blue, m.ShadowColor);
        // The literal name reaches the same colour as the constant and the property, while an
        // unknown name throws instead of giving a default.
        Assert.Equal(Color.Blue, m.GetColor("_SColor"));
        Assert.Throws<ArgumentException>(() => m.GetColor("_Nope"));
        // Hex 80 is 128, so the green channel is 128/255, slightly above one half; writing 0.5
        // here would not match.
        Assert.Equal(Color.FromHex("#FF8000"), new Color(1f, 128 / 255f, 0f));
    }
}
