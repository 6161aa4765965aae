/*
 * Checks how the character moves on small maps booted through the base class: the stop at the edge
 * of the tiles, turning, standing still without a touch, and the velocity formula. Each test boots
 * a map, places the character, then drags and runs the host before it measures position and
 * facing. The velocity test alone skips the finger and calls the mover directly.
 */
using System.Numerics;
using Orrery.Mathematics;
using Terravale.Player;

namespace Terravale.Tests.Planet;

public class MovementTests : PlanetLevelTest
{
    [Fact]
    public void A_drag_walks_the_character_and_the_forward_probe_stops_it_at_the_edge_of_the_tiles()
    {
        // Three tiles in the top row from the start; the tree tile below is out of the way.
        Boot("""
            @gg
            ...
            ..T
            """);
        // A tile reaches one unit from its centre, so this is the right-hand border of the last
        // grass tile.
        float edge = CentreOf(0, 2).X + 1f;
        var player = Player(CentreOf(0, 0));
        var sensor = player.tileSensor;
        Host.Step();
        Assert.True(sensor.HasIncomingTile());
        Assert.True(sensor.IsOnTile());

        Drag(new Vector2(300, 0));
        Host.RunSeconds(3f);

        // The ray meets the ground half a unit ahead of the feet, so the feet stop half a unit short of the edge.
        var x = player.transform.Position.X;
        Assert.InRange(x, edge - 0.6f, edge - 0.45f);
        Assert.False(sensor.HasIncomingTile());
        Assert.True(sensor.IsOnTile());
        Assert.InRange(MathX.Angle(player.transform.Forward, Vector3.UnitX), 0f, 1f);

        // The finger is still down and dragging, so an unchanged position shows that the probe
        // holds the character back and not a missing input.
        Host.RunSeconds(1f);
        Assert.Equal(x, player.transform.Position.X, 3);
    }

    [Fact]
    public void Dragging_back_moves_at_once_while_the_facing_turns_over_several_steps()
    {
        Boot("""
            g..
            g..
            @..
            g..
            g.T
            """);
        var start = CentreOf(2, 0);
        var player = Player(start);
        Host.Step();
        Assert.InRange(MathX.Angle(player.transform.Forward, Vector3.UnitZ), 0f, 0.1f);

        Drag(new Vector2(0, -200));
        // Stops after the first 0.05 units of movement, early enough to catch the facing before it
        // has turned round.
        Host.RunUntil(() => player.transform.Position.Z < start.Z - 0.05f, 60, "the character moving back");
        // Moving along -z already, still facing well away from it.
        Assert.True(MathX.Angle(player.transform.Forward, -Vector3.UnitZ) > 90f);
        Host.RunSeconds(0.5f);
        Assert.InRange(MathX.Angle(player.transform.Forward, -Vector3.UnitZ), 0f, 2f);
    }

    [Fact]
    public void Without_a_touch_the_character_neither_turns_nor_walks_and_lifting_keeps_the_facing()
    {
        Boot(OpenGround);
        var player = Player(Vector3.Zero);
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, player.MoveDir);
        Assert.InRange(Vector3.Distance(player.transform.Position, Vector3.Zero), 0f, 0.01f);
        Assert.InRange(MathX.Angle(player.transform.Forward, Vector3.UnitZ), 0f, 0.1f);

        Drag(new Vector2(200, 0));
        Host.RunSeconds(0.5f);
        Input.Release();
        // Two frames let the release reach the character before its facing and position are taken
        // as the reference.
        Host.RunFrames(2);
        var facing = player.transform.Forward;
        var stopped = player.transform.Position;
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, player.MoveDir);
        Assert.InRange(MathX.Angle(player.transform.Forward, facing), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(player.transform.Position, stopped), 0f, 0.01f);
    }

    [Fact]
    public void The_velocity_is_the_speed_times_the_step_plus_the_gravity_term()
    {
        Boot(OpenGround);
        var player = Player(Vector3.Zero);
        // With speed 10 and a step of 0.02 the expected x is 10 × 0.02 = 0.2.
        player.moveSpeed = 10f;
        Host.Step();
        player.UpdateMoveDir(new Signals.PlayerSignals.PlayerInputSignal { MoveDirection = Vector3.UnitX });
        // Starts from a velocity of 5 on each axis to show that the old value is replaced and not
        // added to: y must come out as -0.04, not 4.96.
        var v = new Vector3(5, 5, 5);
        player.UpdateVelocity(ref v, 0.02f);
        Assert.Equal(0.2f, v.X, 5);
        Assert.Equal(-0.04f, v.Y, 5);   // gravity (0, -2, 0) × 0.02
        Assert.Equal(0f, v.Z, 5);
    }
}
