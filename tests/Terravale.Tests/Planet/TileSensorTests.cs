using System.Numerics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

public class TileSensorTests : PlanetLevelTest
{
    // A and B side by side in the top row, the tree tile out of the way below.
    public TileSensorTests() => Boot("""
        @g
        ..
        .T
        """);

    TileBase A => TileAt(0, 0);
    TileBase B => TileAt(0, 1);

    [Fact]
    public void A_character_placed_on_a_tile_enters_it_at_once()
    {
        // Booted on the start tile: entered with the level's first frames, before any periodic probe.
        var sensor = Level.Player.tileSensor;
        Assert.True(A.PlayerOnTile);
        Assert.False(B.PlayerOnTile);
        Assert.Same(A, sensor.ActiveTile);
        Assert.Null(sensor.LastTile);
    }

    [Fact]
    public void Crossing_from_tile_A_to_tile_B_exits_A_and_enters_B_within_one_probe()
    {
        var player = Player(CentreOf(0, 0) + new Vector3(0.5f, 0, 0));
        Host.Step();
        Assert.True(A.PlayerOnTile);
        Assert.Same(A, player.tileSensor.ActiveTile);

        Drag(new Vector2(200, 0));
        Host.RunUntil(() => player.transform.Position.X > CentreOf(0, 0).X + 1.1f, 300, "the character crossing onto B");
        Host.RunSeconds(0.31f);   // within one straight-down probe

        Assert.True(B.PlayerOnTile);
        Assert.False(A.PlayerOnTile);
        Assert.Same(B, player.tileSensor.ActiveTile);
        Assert.Same(A, player.tileSensor.LastTile);
    }

    [Fact]
    public void Leaving_the_tiles_altogether_exits_the_active_tile_at_the_next_probe()
    {
        var player = Player(CentreOf(0, 0));
        Host.Step();
        Assert.True(A.PlayerOnTile);
        // With its motor running the mover would put the character back on the tile; the sensor is on its own here.
        player.motor.Enabled = false;
        player.transform.Position = new Vector3(20f, 0f, 0f);
        Host.RunSeconds(0.31f);
        Assert.False(A.PlayerOnTile);
        Assert.False(player.tileSensor.IsOnTile());
        Assert.Same(A, player.tileSensor.LastTile);
    }

    [Fact]
    public void A_collider_on_the_tile_layer_without_a_tile_is_no_tile()
    {
        var ground = new GameObject("bare ground") { Layer = PlayerTileSensor.TileLayer };
        ground.transform.Position = new Vector3(20f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var player = Level.Player;
        // The motor would put the character back on the tiles; the sensor is on its own here.
        player.motor.Enabled = false;
        player.transform.Position = new Vector3(20f, 0f, 0f);
        Host.RunSeconds(0.31f);   // one straight-down probe
        Assert.False(player.tileSensor.HasIncomingTile());
        Assert.False(player.tileSensor.IsOnTile());
    }
}
