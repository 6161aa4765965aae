/*
 * Checks the content built in code (meshes, icons, the ship model) piece by piece, then boots a
 * whole level without a window and checks that it shows up. AllMeshes is the shared source: Meshes
 * turns it into test names, and the mesh test walks it again to find the mesh for a name. The ship
 * test and the level test each own a host or game and dispose it when they end.
 */
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Particles;
using Orrery.Rendering;
using Orrery.Scenes;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content;

namespace Terravale.Tests.Content;

public sealed class ContentTests
{
    /// <summary>
    /// Only names go into the test data, so each mesh gets its own named case. The test takes the
    /// first mesh with that name, so two meshes sharing one would leave the second unchecked.
    /// </summary>
    public static TheoryData<string> Meshes()
    {
        var data = new TheoryData<string>();
        foreach (var m in AllMeshes()) data.Add(m.Name);
        return data;
    }

    static IEnumerable<Mesh> AllMeshes()
    {
        // Every look is asked for at each d from 0 to 3, both ends included.
        foreach (var look in Enum.GetValues<TileLook>())
            for (int d = 0; d <= 3; d++) yield return TileMeshes.Get(look, d);
        for (int s = 0; s < NatureMeshes.Stages; s++)
        {
            yield return NatureMeshes.Tree(s, TreeShape.Round);
            yield return NatureMeshes.Tree(s, TreeShape.Pine);
            yield return NatureMeshes.Rock(s, 0);
        }
        foreach (var k in Enum.GetValues<UnitKind>()) yield return UnitMeshes.Get(k);
        yield return ToolMeshes.Tool;
        yield return MachineModels.Pad;
        yield return MachineModels.PadArrow;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_mesh_is_whole(string name)
    {
        var mesh = AllMeshes().First(m => m.Name == name);
        Assert.True(mesh.TriangleCount > 0);
        Assert.True(mesh.VertexCount < 65535);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        // An index equal to VertexCount is already out of range: 24 vertices allow 0 to 23.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Strictly greater, so a mesh with no height at all fails.
        Assert.True(mesh.BoundsMax.Y > mesh.BoundsMin.Y);
    }

    [Fact]
    public void Growth_stages_grow()
    {
        float Height(Mesh m) => m.BoundsMax.Y - m.BoundsMin.Y;
        // Starts at 1 because each stage is compared with the one before it; equal heights fail.
        for (int s = 1; s < NatureMeshes.Stages; s++)
        {
            Assert.True(Height(NatureMeshes.Tree(s)) > Height(NatureMeshes.Tree(s - 1)));
            Assert.True(Height(NatureMeshes.Rock(s)) > Height(NatureMeshes.Rock(s - 1)));
        }
        // Stages is a count, so the last valid stage is Stages - 1 and Stages itself must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => NatureMeshes.Tree(NatureMeshes.Stages));
    }

    [Fact]
    public void Every_kind_has_an_icon_with_a_transparent_corner_and_an_opaque_middle()
    {
        foreach (var k in Enum.GetValues<UnitKind>())
        {
            var t = UiSprites.Icon(k).Texture;
            Assert.Equal(0f, t.GetPixel(0, 0).A);
            Assert.Equal(1f, t.GetPixel(t.Width / 2, t.Height / 2).A, 2);
        }
    }

    [Fact]
    public void The_ship_battery_lights_its_bars_and_the_door_turns()
    {
        using var host = HeadlessHost.ForTests(out _);
        var ship = ShipModel.Build(new GameObject("Ship"));
        ship.SetBattery(0.6f);
        // A bar counts as lit when the colour its block resolves to is exactly Palette.Battery; at
        // a charge of 0.6 that must hold for three bars.
        var lit = ship.BatteryBars.Count(b =>
        {
            b.Resolve(out var c, out _, out _, out _);
            return c == Palette.Battery;
        });
        Assert.Equal(3, lit);
        ship.SetDoor(1f);
        // The same turn can be read back as -100 or as 260 degrees. Values above 180 have 360
        // taken off, so 260 becomes -100 and both readings pass.
        Assert.Equal(-100f, ship.DoorHinge.LocalEulerAngles.Y is > 180f and var y ? y - 360f : ship.DoorHinge.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_booted_level_runs_headless_with_everything_it_shows()
    {
        using var game = new Terravale.Tests.Assembly.AssembledGame();
        game.Boot();
        game.Host.RunFrames(120);
        var render = game.Host.GetModule<RenderModule>();
        // Every tile, node, machine part, the ship and the character are drawn.
        int tiles = game.Level.Tiles.GetComponentsInChildren<Terravale.Tile.TileBase>(true).Count;
        // Inactive tiles are counted too, and the scene needs more than two renderers for each
        // tile, so a level showing bare ground alone fails.
        Assert.True(render.Renderers.Count > tiles * 2, $"{render.Renderers.Count} renderers for {tiles} tiles");
        Assert.NotNull(render.MainCamera);
        Assert.NotNull(render.Bend);
        Assert.True(game.Host.GetModule<UIModule>().Canvases.Count >= 3);
        Assert.Contains(game.Host.GetModule<ParticleModule>().Systems, s => s.ParticleCount > 0);
        var character = game.Level.Player.transform;
        // The planet's top follows the character, and the camera looks down on it from behind.
        Assert.Equal(character.Position, render.Bend!.GetBentPosition(character.Position));
        var cam = render.MainCamera!.transform.Position;
        // Behind means a lower z than the character; above means more than 5 units higher.
        Assert.True(cam.Y > character.Position.Y + 5f && cam.Z < character.Position.Z);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= Orrery.Platform.LogLevel.Warning);
    }
}
