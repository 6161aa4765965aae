using System.Numerics;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.Tests.Planet;

public class TileSensorTests : PlanetTest
{
    /// <summary>Writes its exits to a shared journal together with whether the other tile already thinks the character is on it.</summary>
    public sealed class JournalTile : TileBase
    {
        public List<string> Journal = null!;
        public TileBase? Other;

        public override void OnCharacterExit()
        {
            Journal.Add($"exit {Name}, {Other?.Name} entered: {Other?.PlayerOnTile}");
            base.OnCharacterExit();
        }
    }

    [Fact]
    public void A_character_placed_on_a_tile_enters_it_at_once()
    {
        var tile = Tile("A", 0f, 0f);
        var player = Player(Vector3.Zero);
        Host.Step();
        Assert.True(tile.PlayerOnTile);
        Assert.Same(tile, player.tileSensor.ActiveTile);
        Assert.Null(player.tileSensor.LastTile);
    }

    [Fact]
    public void Crossing_from_tile_A_to_tile_B_calls_exit_on_A_before_enter_on_B()
    {
        var journal = new List<string>();
        var a = Tile<JournalTile>("A", 0f, 0f);
        var b = Tile<JournalTile>("B", 2f, 0f);
        a.Journal = b.Journal = journal;
        a.Other = b;
        b.Other = a;
        var player = Player(new Vector3(0.5f, 0, 0));
        Host.Step();
        Assert.True(a.PlayerOnTile);

        Drag(new Vector2(200, 0));
        Host.RunUntil(() => player.transform.Position.X > 1.1f, 300, "the character crossing onto B");
        Host.RunSeconds(0.31f);   // within one straight-down probe

        Assert.Equal(new[] { "exit A, B entered: False" }, journal);
        Assert.True(b.PlayerOnTile);
        Assert.False(a.PlayerOnTile);
        Assert.Same(b, player.tileSensor.ActiveTile);
        Assert.Same(a, player.tileSensor.LastTile);
    }

    [Fact]
    public void Leaving_the_tiles_altogether_exits_the_active_tile_at_the_next_probe()
    {
        var tile = Tile("A", 0f, 0f);
        var player = Player(Vector3.Zero);
        Host.Step();
        Assert.True(tile.PlayerOnTile);
        // With its motor running the mover would put the character back on the tile; the sensor is on its own here.
        player.motor.Enabled = false;
        player.transform.Position = new Vector3(10f, 0f, 0f);
        Host.RunSeconds(0.31f);
        Assert.False(tile.PlayerOnTile);
        Assert.False(player.tileSensor.IsOnTile());
        Assert.Same(tile, player.tileSensor.LastTile);
    }

    [Fact]
    public void A_collider_on_the_tile_layer_without_a_tile_is_no_tile()
    {
        var ground = new Orrery.SceneGraph.GameObject("bare ground") { Layer = PlayerTileSensor.TileLayer };
        ground.transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Orrery.Physics.BoxCollider>().Size = new Vector3(4, 1, 4);
        var player = Player(Vector3.Zero);
        Host.RunFrames(2);
        Assert.False(player.tileSensor.HasIncomingTile());
        Assert.False(player.tileSensor.IsOnTile());
    }
}
