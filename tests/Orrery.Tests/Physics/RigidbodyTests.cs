/*
 * Runs single rigidbodies through fixed steps of 0.02 s and checks where they end up, covering
 * gravity, resting contact, sleep, forces, kinematic moves and parenting. Most tests make a Ball,
 * change it or its surroundings between steps, and then compare its position or velocity with a
 * value worked out by hand. The grounds are one unit thick and centred at y = -0.5, so their top
 * is at y = 0 and a ball of radius 0.5 rests at y = 0.5. Step counts stand for time: 50 steps are
 * one second.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;

namespace Orrery.Tests.Physics;

public class RigidbodyTests : PhysicsTest
{
    Rigidbody Ball(Vector3 position, float radius = 0.5f)
    {
        var c = Sphere("ball", position, radius);
        return c.gameObject.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_dynamic_body_falls_with_gravity_in_the_fixed_step()
    {
        var body = Ball(new Vector3(0, 100, 0));

        for (int i = 0; i < 50; i++) Step();

        // Velocity first, then position, each step: y drops by g·dt²·n(n+1)/2.
        Assert.Equal(100f - 9.81f * 0.0004f * 1275f, body.Position.Y, 3);
        // After one second the speed equals g in full, so this also fails if a default drag slows
        // the fall.
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
    }

    [Fact]
    public void A_falling_body_is_pushed_out_of_the_ground_touches_it_once_and_falls_asleep()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The recorder sits on the ground, which has no rigidbody, so this also checks that the
        // static side of a contact gets callbacks.
        Record(ground.gameObject);
        var body = Ball(new Vector3(0, 2, 0));

        var lines = new List<string>();
        // Falling 1.5 units takes about 0.55 s, or 28 steps. The rest of the 100 gives the ball
        // time to settle and fall asleep.
        for (int i = 0; i < 100; i++) lines.AddRange(Step());

        Assert.Equal(0.5f, body.Position.Y, 2);
        Assert.Single(lines, "ground.CollisionEnter(ball)");
        Assert.DoesNotContain("ground.CollisionExit(ball)", lines);
        Assert.True(body.IsSleeping);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Sleep does not end the contact: the ground still gets one Stay in each step, and nothing
        // else.
        Assert.Equal("ground.CollisionStay(ball)", Step().Single());
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_or_moved_and_when_its_support_goes()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = Ball(new Vector3(0, 0.5f, 0));
        Host.RunUntil(() => body.IsSleeping, 100);

        body.AddForce(new Vector3(0, 0, 50));
        Step();
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Z > 0f);

        body.Sleep();
        var z = body.Position.Z;
        for (int i = 0; i < 5; i++) Step();
        // Exact equality is meant: a sleeping body must not drift at all.
        Assert.Equal(z, body.Position.Z);

        // Moves the transform without telling the body, so the step has to notice the change and
        // wake it.
        body.transform.Position += new Vector3(1, 0, 0);
        Step();
        Assert.False(body.IsSleeping);

        Host.RunUntil(() => body.IsSleeping, 100);
        ground.gameObject.SetActive(false);
        Step();
        Step();
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Y < 0.5f);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("ground turned into a trigger", true)]
    [InlineData("ground moved to an ignored layer", true)]
    [InlineData("ground turned into a trigger and back", false)]
    public void A_body_resting_on_the_ground_falls_through_once_the_ground_stops_holding_it(string change, bool falls)
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = Ball(new Vector3(0, 0.5f, 0));
        // Set for every row, but it matters only once the ground moves to layer 8, since the ball
        // stays on layer 0.
        World.IgnoreLayerCollision(0, 8);
        // The ball must be asleep before the change. The two falling rows never call WakeUp, so
        // losing the support has to wake it.
        Host.RunUntil(() => body.IsSleeping, 100);

        switch (change)
        {
            case "ground turned into a trigger": ground.IsTrigger = true; break;
            case "ground moved to an ignored layer": ground.gameObject.Layer = 8; break;
            case "ground turned into a trigger and back":
                ground.IsTrigger = true;
                ground.IsTrigger = false;
                // Without this the ball could stay at 0.5 merely because it sleeps. Awake, it has
                // to be held up by the ground again.
                body.WakeUp();
                break;
        }
        // 30 steps are 0.6 s, enough for a free fall of about 1.8 units, well below y = 0.
        for (int i = 0; i < 30; i++) Step();

        if (falls) Assert.True(body.Position.Y < 0f, $"the ball should fall through; it is at y = {body.Position.Y}");
        else Assert.Equal(0.5f, body.Position.Y, 2);
    }

    [Fact]
    public void A_wall_placed_by_the_game_in_the_cells_a_moving_body_already_searched_stops_it()
    {
        // The body keeps what it found around itself from step to step; a new static there must still count.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var body = Ball(new Vector3(0.2f, 0.6f, 0.2f), 0.25f);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        // Five steps at speed 1 take the ball from x = 0.2 to 0.3, so it has already searched its
        // surroundings when the wall appears.
        for (int i = 0; i < 5; i++) Step();

        Box("wall", new Vector3(1.5f, 0.6f, 0.2f), new Vector3(0.4f, 1, 1));
        // Unhindered, the ball would reach x = 2.3. The wall's near face is at 1.3, so its centre
        // has to stop at 1.05.
        for (int i = 0; i < 100; i++) Step();

        Assert.True(body.Position.X <= 1.3f - 0.25f + 1e-3f, $"the body went through the wall to x = {body.Position.X}");
    }

    [Fact]
    public void Gravity_off_keeps_a_velocity_and_frozen_axes_hold_still()
    {
        var body = Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 2, 3);
        // The velocities set on the frozen axes, 2 along y and 5 about x and z, must have no
        // effect.
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // Any angular drag would leave the turn short of the 180° checked after one second.
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(5, MathF.PI, 5); // half a turn a second about y

        for (int i = 0; i < 50; i++) Step();

        Assert.Equal(1f, body.Position.X, 3);
        Assert.Equal(0f, body.Position.Y, 5);
        Assert.Equal(3f, body.Position.Z, 3);
        Assert.True(MathX.Angle(MathX.Euler(0, 180, 0), body.Rotation) < 0.1f, $"rotation {MathX.ToEuler(body.Rotation)}");
    }

    [Fact]
    public void A_continuous_force_acts_for_one_step_in_proportion_to_mass()
    {
        var body = Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2f;

        body.AddForce(new Vector3(10, 0, 0));
        Step();
        // The second step shows that the force is not kept: if it were, the velocity would be 0.2
        // instead of 0.1.
        Step();

        Assert.Equal(5f * 0.02f, body.Velocity.X, 4); // 10 N on 2 kg for one 0.02 s step
        // VelocityChange leaves mass out: 1 gives this 2 kg body a speed of 1, not 0.5.
        body.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Step();
        Assert.Equal(1f, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_and_moves_where_it_is_told_in_the_step()
    {
        var body = Ball(Vector3.Zero);
        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0));

        Step();
        Assert.Equal(Vector3.Zero, body.Position);

        body.MovePosition(new Vector3(0, 0, 1));
        // MovePosition only sets a target, and the body stays put until the next step.
        Assert.Equal(Vector3.Zero, body.Position);
        Step();
        Assert.Equal(new Vector3(0, 0, 1), body.Position);
        // The velocity follows from the move: 1 unit in 0.02 s is 50 units a second.
        Assert.Equal(50f, body.Velocity.Z, 3);
    }

    [Fact]
    public void A_body_on_a_parent_carries_the_colliders_below_it()
    {
        var root = At("cart", new Vector3(0, 5, 0));
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var wheel = Sphere("wheel", new Vector3(1, 5, 0), 0.5f);
        wheel.transform.SetParent(root.transform);
        // Two steps at this speed carry the cart 0.4 units along z, where the ray below comes
        // down.
        body.Velocity = new Vector3(0, 0, 10);
        Step();
        Step();

        Assert.Same(body, wheel.AttachedRigidbody);
        // Inside this namespace the bare name Physics means the namespace itself, so the class is
        // written out in full.
        Assert.True(Orrery.Physics.Physics.Raycast(new Vector3(1, 10, 0.4f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(wheel, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void A_dynamic_body_held_by_another_object_is_not_pushed_out_of_its_holder()
    {
        var holder = Box("holder", Vector3.Zero, new Vector3(2, 2, 2));
        Kinematic(holder);
        var held = Sphere("held", new Vector3(0.5f, 0, 0), 0.3f);
        held.transform.SetParent(holder.transform);
        var body = held.gameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var loose = Ball(new Vector3(0.5f, 0, 3));
        loose.UseGravity = false;

        Step();
        // The nearest way out is through the face at z = 1, 0.4 units away, so the ball should end
        // with its centre at z = 1.5 or beyond. Its centre is 1.0 from the held sphere and the
        // radii add up to 0.8, so those two do not touch.
        loose.transform.Position = new Vector3(-0.3f, 0, 0.6f); // dropped into the holder's box, clear of the held one
        Step();

        Assert.Equal(new Vector3(0.5f, 0, 0), body.Position);
        Assert.True(loose.Position.Z >= 1.5f - 1e-3f, $"pushed to {loose.Position}");
    }
}
