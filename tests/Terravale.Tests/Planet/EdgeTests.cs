using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace Terravale.Tests.Planet;

/// <summary>The edge of the tiles holds the character whatever turns, pushes or slides it there.</summary>
public class EdgeTests : PlanetLevelTest
{
    static bool OverTheTile(Vector3 feet, Vector3 centre) => MathF.Abs(feet.X - centre.X) <= 1f && MathF.Abs(feet.Z - centre.Z) <= 1f && feet.Y >= -0.02f;

    void AssertNotPutBack() => Assert.DoesNotContain(Log.Messages, m => m.StartsWith("PlayerMover:", StringComparison.Ordinal));

    [Fact]
    public void Turning_past_a_convex_corner_the_feet_stop_at_the_edge_and_stay_there_once_the_finger_lifts()
    {
        // Three tiles of a square, A above B and C beside B, the fourth missing: the corner beside A and above C is convex.
        Boot("""
            @..
            gg.
            ...
            ..T
            """);
        var a = CentreOf(0, 0);
        var player = Player(a + new Vector3(0.7f, 0f, -0.7f), MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY));   // as after walking down to B
        Host.Step();
        bool OverTheTiles(Vector3 feet) => !(feet.X - a.X > 1f && feet.Z - a.Z > -1f) && feet.Y >= -0.02f;

        // Dragged towards +x: while the facing turns, the probe ahead of it still finds B, then C, across the corner.
        Drag(new Vector2(200, 0));
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.True(OverTheTiles(player.transform.Position), $"frame {i}: the feet at {player.transform.Position}");
        }
        Input.Release();
        Host.RunFrames(2);
        var stopped = player.transform.Position;
        Host.RunSeconds(3f);

        Assert.InRange(Vector3.Distance(player.transform.Position, stopped), 0f, 0.001f);
        Assert.True(OverTheTiles(player.transform.Position), $"the feet at {player.transform.Position}");
        Assert.True(player.motor.IsGrounded);
        AssertNotPutBack();
    }

    [Fact]
    public void A_tree_shaking_into_the_character_at_the_edge_neither_shoves_it_off_nor_sinks_it_and_a_drag_still_walks_it()
    {
        // The start tile's lower edge has no tile beyond it.
        Boot("""
            .@.
            ...
            ..T
            """);
        var centre = CentreOf(0, 1);
        var player = Player(centre + new Vector3(0f, 0f, -0.9f));
        var tree = new GameObject("Tree");
        tree.transform.Position = centre + new Vector3(0f, 0f, -0.19f);   // its sphere just clear of the capsule
        var body = tree.AddComponent<SphereCollider>();
        body.Center = new Vector3(0, 0.6f, 0);
        body.Radius = 0.35f;
        Host.RunFrames(5);

        // A node shakes like this when it is hit: a tenth of a second away, a tenth back.
        var place = tree.transform.Position;
        tree.transform.TweenMove(place + new Vector3(0.03f, -0.1f, -0.15f), 0.1f).OnComplete(() => tree.transform.TweenMove(place, 0.1f));
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            Assert.True(OverTheTile(player.transform.Position, centre), $"frame {i}: the feet at {player.transform.Position}");
        }
        Assert.True(player.motor.IsGrounded);

        Drag(new Vector2(200, 0));
        Host.RunSeconds(0.5f);
        Assert.True(player.transform.Position.X > centre.X + 0.3f, $"the drag moved the feet only to {player.transform.Position}");
        AssertNotPutBack();
    }

    // The start, A, at the origin and B beside it.
    public static TheoryData<string, Vector3, string> LostPlaces() => new()
    {
        { "off the tiles", new Vector3(10f, 0f, 0f), "the character left the tiles at (10.00," },
        { "under a tile", new Vector3(2f, -3f, 0f), "the character sank into 'Tile 1,2/Surface' at (2.00, -3.00, 0.00)" },
    };

    [Theory]
    [MemberData(nameof(LostPlaces))]
    public void A_character_found_off_the_tiles_or_below_their_top_is_put_back_where_it_last_stood_with_a_warning(string where, Vector3 lostAt, string told)
    {
        Boot("""
            ...
            .@g
            ..T
            """);
        var player = Player(new Vector3(0.3f, 0f, 0.2f));
        Host.RunFrames(10);
        Assert.Same(TileAt(1, 1), player.LastStandTile);

        player.motor.SetPosition(lostAt);
        Host.RunFrames(2);

        var feet = player.transform.Position;
        Assert.True(Vector3.Distance(feet, new Vector3(0.3f, 0f, 0.2f)) < 0.02f, $"{where}: the feet are at {feet}");
        var warning = Assert.Single(Log.MessagesAt(LogLevel.Warning), m => m.StartsWith("PlayerMover:", StringComparison.Ordinal));
        Assert.Contains(told, warning);
        Assert.Contains("put back on 'Tile 1,1/Surface' at (0.30, 0.00, 0.20)", warning);

        // Standing again, it walks on as before.
        Drag(new Vector2(200, 0));
        Host.RunSeconds(0.3f);
        Assert.True(player.transform.Position.X > 0.8f);
    }
}
