/*
 * Drives a CharacterMotor through simulation steps and checks where it ends up, whether it is
 * grounded and which callbacks it makes. Each test builds its scene first, then sets the scripted
 * controller's velocity, facing or collider filter, and only then steps. The motor asks the
 * controller for rotation and velocity during a step, while the controller writes a journal that
 * some tests compare line by line. A step lasts 0.02 s, so a velocity of 2 moves the character
 * 0.04 per step; step counts and position limits in the tests follow from that.
 */
using System.Globalization;
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Orrery.Tests.Physics;

public class CharacterMotorTests : PhysicsTest
{
    /// <summary>Steers with a fixed velocity and facing, and writes every call of the motor to a journal.</summary>
    sealed class ScriptedController : ICharacterController
    {
        public readonly List<string> Calls = new();
        public Vector3 Velocity;
        /// <summary>
        /// Null leaves the rotation passed in by the motor as it is; a value replaces it on every
        /// step.
        /// </summary>
        public Quaternion? Facing;
        /// <summary>
        /// Taken before Velocity overwrites the ref argument, and only the latest call is kept, so
        /// after two steps it shows what the first step left behind.
        /// </summary>
        public Vector3 VelocityReceived;
        public Quaternion RotationReceived;
        /// <summary>
        /// Keeps the normals unrounded, because the journal cuts them to two decimals and a test
        /// compares one within 1e-3.
        /// </summary>
        public readonly List<(Collider collider, Vector3 normal)> MovementHits = new();
        public Func<Collider, bool> Valid = _ => true;

        /// <summary>
        /// Rounding to two decimals hides float noise, so 0.0100002 is written as 0.01, and zero is
        /// plain 0. The invariant culture keeps the decimal point on machines whose locale uses a
        /// comma; the expected journal strings depend on both.
        /// </summary>
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

        public void BeforeCharacterUpdate(float deltaTime) => Calls.Add($"Before({F(deltaTime)})");

        public void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
        {
            RotationReceived = currentRotation;
            Calls.Add($"UpdateRotation({F(deltaTime)})");
            if (Facing is { } f) currentRotation = f;
        }

        /// <summary>
        /// Discards the incoming velocity and asks for the full scripted one again, so speed lost
        /// against a wall in one step is not carried into the next. Nothing here adds gravity: a
        /// pull downwards exists only if the test puts it into Velocity.
        /// </summary>
        public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
        {
            VelocityReceived = currentVelocity;
            Calls.Add($"UpdateVelocity({F(deltaTime)})");
            currentVelocity = Velocity;
        }

        public void PostGroundingUpdate(float deltaTime) => Calls.Add($"PostGrounding({F(deltaTime)})");
        public void AfterCharacterUpdate(float deltaTime) => Calls.Add($"After({F(deltaTime)})");

        /// <summary>
        /// Logs before consulting Valid, so a rejected collider still leaves an entry in the
        /// journal.
        /// </summary>
        public bool IsColliderValidForCollisions(Collider coll)
        {
            Calls.Add($"IsValid({coll.Name})");
            return Valid(coll);
        }

        public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport report) =>
            Calls.Add($"OnGroundHit({hitCollider.Name}, {V(hitNormal)}, {V(hitPoint)}, {(report.IsStable ? "stable" : "unstable")})");

        public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport report)
        {
            MovementHits.Add((hitCollider, hitNormal));
            Calls.Add($"OnMovementHit({hitCollider.Name}, {V(hitNormal)}, {(report.IsStable ? "stable" : "unstable")})");
        }

        public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
            Quaternion atCharacterRotation, ref HitStabilityReport report) =>
            Calls.Add($"ProcessHitStabilityReport({hitCollider.Name}, {V(hitNormal)}, {V(atCharacterPosition)})");

        public void OnDiscreteCollisionDetected(Collider hitCollider) => Calls.Add($"OnDiscreteCollision({hitCollider.Name})");
    }

    /// <summary>
    /// Shared by the test and the motor that Character builds. xUnit creates a new instance of the
    /// class for each test, so the journal starts empty, but two characters in one test would write
    /// to the same journal.
    /// </summary>
    readonly ScriptedController controller = new();

    /// <summary>
    /// Positions a slab 1 thick by its top surface and its x range. For top -0.2 and x from 5 to 10
    /// the centre is (7.5, -0.7, 0) and the size (5, 1, 100).
    /// </summary>
    BoxCollider Ground(string name = "ground", float top = 0f, float minX = -50f, float maxX = 50f) =>
        Box(name, new Vector3((minX + maxX) / 2, top - 0.5f, 0), new Vector3(maxX - minX, 1, 100));

    /// <summary>A character with its origin at its feet, standing on whatever is below <paramref name="feet"/>.</summary>
    CharacterMotor Character(Vector3 feet)
    {
        var go = At("character", feet);
        var capsule = go.AddComponent<CapsuleCollider>();
        // With a height of 2, a centre 1 above the origin puts the lowest point of the capsule
        // exactly at the origin.
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var motor = go.AddComponent<CharacterMotor>();
        motor.CharacterController = controller;
        return motor;
    }

    /// <summary>
    /// Velocity stays zero here, so the ground is the only thing hit and the whole journal can be
    /// compared in order. An added, missing or reordered callback fails the test.
    /// </summary>
    [Fact]
    public void Each_step_calls_the_controller_in_order_with_the_step_length()
    {
        Ground();
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Facing = MathX.Euler(0, 90, 0);

        Step();

        // Rotation and velocity are asked for before the ground is probed. The ground then passes
        // through validity, stability and report, and PostGrounding follows once that is settled.
        // The character position has y 0.01 while the hit point has y 0, which is the gap between
        // foot and floor.
        Assert.Equal(new[]
        {
            "Before(0.02)", "UpdateRotation(0.02)", "UpdateVelocity(0.02)",
            "IsValid(ground)", "ProcessHitStabilityReport(ground, (0, 1, 0), (0, 0.01, 0))", "OnGroundHit(ground, (0, 1, 0), (0, 0, 0), stable)",
            "PostGrounding(0.02)", "After(0.02)",
        }, controller.Calls);
        Assert.True(motor.IsGrounded);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), motor.transform.Rotation) < 0.01f);
        Assert.Same(motor.Capsule, motor.GetComponent<CapsuleCollider>());
        Assert.True(motor.Body.IsKinematic);
    }

    /// <summary>
    /// Two steps are needed: the velocity received in the second is the one the first left. Facing
    /// stays null, so the 30 degree turn set on the transform must come back unchanged.
    /// </summary>
    [Fact]
    public void The_controller_receives_the_rotation_as_it_stands_and_the_velocity_the_last_step_left()
    {
        Ground();
        var motor = Character(new Vector3(0, 0.01f, 0));
        motor.transform.Rotation = MathX.Euler(0, 30, 0);
        controller.Velocity = new Vector3(1, 0, 0);

        Step();
        Step();

        Assert.True(MathX.Angle(MathX.Euler(0, 30, 0), controller.RotationReceived) < 0.01f);
        Assert.Equal(new Vector3(1, 0, 0), controller.VelocityReceived);
    }

    [Fact]
    public void Moves_by_the_velocity_over_the_step_and_stops_when_the_controller_returns_zero()
    {
        Ground();
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(0.2f, 0, 0); // a speed of 10 times a 0.02 s step

        for (int i = 0; i < 10; i++) Step();
        // 0.2 units per second times 0.02 s times 10 steps gives 0.04.
        Assert.Equal(0.04f, motor.transform.Position.X, 4);

        controller.Velocity = Vector3.Zero;
        Step();
        // The reference is taken after one step at zero velocity, so the 20 steps that follow must
        // not move the character at all, not even by a small drift; the comparison is exact.
        var stopped = motor.transform.Position;
        for (int i = 0; i < 20; i++) Step();

        Assert.Equal(stopped, motor.transform.Position);
        Assert.Equal(Vector3.Zero, motor.Velocity);
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void A_capsule_walking_into_a_wall_slides_along_it()
    {
        Ground();
        Box("wall", new Vector3(3, 2, 0), new Vector3(1, 4, 40)); // its face is at x = 2.5
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(2, 0, 2);

        for (int i = 0; i < 100; i++) Step();

        var p = motor.transform.Position;
        // The face at 2.5 less the radius of 0.5 stops the centre at 2.0 at most; the lower bound
        // leaves room for the small gap the motor keeps.
        Assert.InRange(p.X, 1.97f, 2.0f);
        // The z part of the velocity survives the contact in full: 2 times 0.02 times 100 steps is
        // 4.
        Assert.Equal(4f, p.Z, 1);
        Assert.Equal(0.01f, p.Y, 2);
        Assert.Contains(controller.MovementHits, h => h.collider.Name == "wall" && Vector3.Distance(h.normal, -Vector3.UnitX) < 1e-3f);
        Assert.True(motor.IsGrounded);

        // A hit is offered for validity, then for its stability verdict, then reported.
        int first = controller.Calls.FindIndex(c => c.StartsWith("OnMovementHit(wall"));
        Assert.Equal("OnMovementHit(wall, (-1, 0, 0), unstable)", controller.Calls[first]);
        // Only the start of the position is compared: x is 2.0 less a gap of 0.01, whereas z
        // depends on the step in which the wall is reached.
        Assert.StartsWith("ProcessHitStabilityReport(wall, (-1, 0, 0), (1.99", controller.Calls[first - 1]);
        Assert.Equal("IsValid(wall)", controller.Calls[first - 2]);
    }

    [Fact]
    public void A_fast_capsule_does_not_pass_through_a_thin_wall_or_through_what_the_controller_lets_it()
    {
        Ground();
        Box("thin", new Vector3(3, 2, 0), new Vector3(0.05f, 4, 40));
        Box("curtain", new Vector3(-3, 2, 0), new Vector3(0.05f, 4, 40));
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Valid = c => c.Name != "curtain";

        // Starting at x = 0, a single step would carry the centre to 3, the middle of a wall only
        // 0.05 thick, so checking for overlap at the end of each step would not be enough.
        controller.Velocity = new Vector3(150, 0, 0); // 3 units a step
        for (int i = 0; i < 5; i++) Step();
        // The near face is at 3 - 0.025 = 2.975, and the radius of 0.5 leaves 2.475 as the
        // furthest the centre can get.
        Assert.InRange(motor.transform.Position.X, 2.4f, 2.475f);

        controller.Velocity = new Vector3(-150, 0, 0);
        for (int i = 0; i < 5; i++) Step();
        // The curtain stands at x = -3. Being beyond -4 puts the whole capsule on its far side,
        // which works only because Valid rejects that collider.
        Assert.True(motor.transform.Position.X < -4f);
    }

    [Fact]
    public void Keeps_to_the_ground_down_a_small_step_and_leaves_it_over_a_drop()
    {
        Ground("upper", top: 0f, minX: -10f, maxX: 5f);
        Ground("lower", top: -0.2f, minX: 5f, maxX: 10f);
        Ground("deep", top: -5f, minX: 10f, maxX: 30f);
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(2, 0, 0);

        Host.RunUntil(() => motor.transform.Position.X > 7f, 500);
        // The lower top at -0.2 plus the usual gap of 0.01. With no downward velocity scripted,
        // the motor itself must have brought the character down the 0.2 step.
        Assert.Equal(-0.19f, motor.transform.Position.Y, 2);
        Assert.True(motor.IsGrounded);
        Assert.Same("lower", motor.GroundingStatus.GroundCollider!.Name);

        // Over the edge the round foot follows the corner until it is too steep to stand on, then lets go:
        // the motor has no gravity of its own, the controller would add it.
        Host.RunUntil(() => motor.transform.Position.X > 11f, 500);
        Assert.False(motor.IsGrounded);
        // Resting on the deep ground would mean a y near -5, so the lower bound shows that the
        // character was neither snapped down nor dropped.
        Assert.InRange(motor.transform.Position.Y, -0.5f, -0.19f);
    }

    [Fact]
    public void Climbs_a_gentle_ramp_and_is_blocked_by_a_steep_one()
    {
        Ground();
        var gentle = Box("gentle", new Vector3(0, -1, 6), new Vector3(4, 2, 8));
        gentle.transform.Rotation = MathX.Euler(-20, 0, 0);  // rises towards +z
        var steep = Box("steep", new Vector3(0, -1, -6), new Vector3(4, 2, 8));
        steep.transform.Rotation = MathX.Euler(75, 0, 0);    // rises towards -z from about z = -5.2
        var motor = Character(new Vector3(0, 0.01f, 4));
        controller.Velocity = new Vector3(0, 0, 2);

        Host.RunUntil(() => motor.transform.Position.Z > 8f, 200);
        // The ramp's surface emerges from the floor near z = 5.8 and rises by tan 20°, about 0.36
        // per unit, so at z = 8 it is roughly 0.79 high.
        Assert.True(motor.transform.Position.Y > 0.5f, $"climbed to {motor.transform.Position}");
        Assert.True(motor.IsGrounded);

        motor.SetPosition(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(0, 0, -2);
        for (int i = 0; i < 100; i++) Step();
        Assert.True(motor.transform.Position.Y < 0.05f, $"stood at {motor.transform.Position}");
        Assert.True(motor.transform.Position.Z > -5.3f, $"stood at {motor.transform.Position}");
    }

    [Fact]
    public void A_disabled_motor_neither_moves_nor_calls_its_controller()
    {
        Ground();
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(1, 0, 0);
        Step();
        motor.Enabled = false;
        var before = motor.transform.Position;
        // Drops the entries of the enabled step, so the journal afterwards holds only what the
        // disabled motor might have called.
        controller.Calls.Clear();

        for (int i = 0; i < 10; i++) Step();

        Assert.Empty(controller.Calls);
        Assert.Equal(before, motor.transform.Position);

        motor.Enabled = true;
        Step();
        // The journal was still empty when the motor was switched on again, so its first entry
        // shows that a step starts over from the beginning of the sequence.
        Assert.Equal("Before(0.02)", controller.Calls[0]);
        Assert.True(motor.transform.Position.X > before.X);
    }

    [Fact]
    public void A_character_started_inside_a_box_is_pushed_out_and_told_so()
    {
        Ground();
        // The near face is at 0.8 - 0.5 = 0.3, so a capsule of radius 0.5 centred at x = 0 starts
        // 0.2 deep inside.
        Box("crate", new Vector3(0.8f, 1, 0), Vector3.One);
        var motor = Character(new Vector3(0, 0.01f, 0));

        Step();

        Assert.Contains("OnDiscreteCollision(crate)", controller.Calls);
        // Clearing the face needs x = 0.3 - 0.5 = -0.2; the limit allows 0.01 of tolerance.
        Assert.True(motor.transform.Position.X <= -0.19f, $"at {motor.transform.Position}");
    }

    [Fact]
    public void What_the_character_carries_with_a_body_of_its_own_does_not_push_it()
    {
        Ground();
        var motor = Character(new Vector3(0, 0.01f, 0));
        // Spans x from 0.3 to 0.5, within the capsule's radius, so the two overlap from the start.
        // Without a rule for carried bodies this would be resolved like any other overlap and push
        // the character away.
        var tool = Box("tool", new Vector3(0.4f, 1, 0), new Vector3(0.2f, 1, 0.2f));
        tool.transform.SetParent(motor.transform);
        Kinematic(tool);

        for (int i = 0; i < 10; i++) Step();

        Assert.Equal(new Vector3(0, 0.01f, 0), motor.transform.Position);
        Assert.DoesNotContain("OnDiscreteCollision(tool)", controller.Calls);
    }

    [Fact]
    public void The_character_body_touches_and_enters_what_it_walks_into()
    {
        // Recording has to be set up before the first step, or the first contact with the ground
        // would be missing from the lines.
        Record(Ground().gameObject);
        var pad = Box("pad", new Vector3(3, 0.5f, 0), new Vector3(1, 1, 1), trigger: true);
        Record(pad.gameObject);
        var motor = Character(new Vector3(0, 0.01f, 0));
        controller.Velocity = new Vector3(2, 0, 0);

        var lines = new List<string>();
        for (int i = 0; i < 80; i++) lines.AddRange(Step());

        Assert.Single(lines, "pad.TriggerEnter(character)");
        Assert.Single(lines, "ground.CollisionEnter(character)"); // the skin it keeps is within the contact offset
        Assert.DoesNotContain("ground.CollisionExit(character)", lines);
        // A solid box with its face at 2.5 would have held the centre at 2.0, so passing that
        // shows the trigger does not block. Unhindered, 80 steps cover 3.2.
        Assert.True(motor.transform.Position.X > 2f);
    }

    [Fact]
    public void Resting_on_the_rim_of_an_edge_with_only_a_pull_to_the_ground_it_stays_put()
    {
        Ground(maxX: 0f);
        // The round foot 0.15 past the edge, on the rim: stable ground, but tilted.
        var motor = Character(new Vector3(0.15f, 0.01f, 0));
        // A weak pull of 0.0008 per step. The foot touches the rim 0.15 off its centre, so the
        // contact normal leans by asin(0.15 / 0.5), about 17 degrees, and a pull that slid along
        // that slope would creep off the edge.
        controller.Velocity = new Vector3(0, -0.04f, 0);
        for (int i = 0; i < 5; i++) Step();
        // Measured after five steps, because the foot first sinks a little around the rim before
        // it comes to rest.
        var settled = motor.transform.Position;
        Assert.True(motor.IsGrounded);

        for (int i = 0; i < 250; i++) Step();

        Assert.True(motor.IsGrounded);
        Assert.Equal(settled.X, motor.transform.Position.X, 3);
        Assert.Equal(settled.Y, motor.transform.Position.Y, 3);
    }

    [Fact]
    public void With_ledge_layers_the_centre_stays_over_them_walking_sliding_or_shoved()
    {
        const int floorLayer = 9;
        // The floor ends at x = 0, which makes the sign of x tell whether the centre is still over
        // it.
        Box("floor", new Vector3(-5, -0.5f, 0), new Vector3(10, 1, 10), layer: floorLayer);
        var motor = Character(new Vector3(-2, 0.01f, 0));
        // LedgeLayers is a bit mask, so layer 9 is passed as 1 << 9, not as 9.
        motor.LedgeLayers = 1 << floorLayer;

        // Straight at the edge, then along a post that turns the walk off it.
        controller.Velocity = new Vector3(2, -0.04f, 0);
        // Unhindered, 150 steps of 0.04 would carry the character 6 units, from -2 to 4.
        for (int i = 0; i < 150; i++) Step();
        Assert.InRange(motor.transform.Position.X, -0.1f, 0f);
        Assert.True(motor.IsGrounded);
        // The post's centre lies on the -x side of the walking line at x = -0.5, so sliding around
        // it turns the character towards +x, where the floor ends.
        var post = Sphere("post", new Vector3(-0.8f, 1f, 1.8f), 0.5f);
        motor.SetPosition(new Vector3(-0.5f, 0.01f, 0.6f));
        controller.Velocity = new Vector3(0, -0.04f, 2);
        for (int i = 0; i < 150; i++) Step();
        Assert.InRange(motor.transform.Position.X, -0.5f, 0f);
        Assert.True(motor.IsGrounded);

        // Something moving into it from inside the floor does not push it off.
        post.transform.Position = new Vector3(-5, 1f, 0);
        // Only 0.05 from the edge, so even a small push towards +x would take the centre off the
        // floor.
        motor.SetPosition(new Vector3(-0.05f, 0.01f, 0));
        controller.Velocity = new Vector3(0, -0.04f, 0);
        Step();
        // Appears 0.85 away on the -x side, so pushing the character out of it would go straight
        // over the edge.
        var shove = Sphere("shove", new Vector3(-0.9f, 1f, 0), 0.5f);
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal(-0.05f, motor.transform.Position.X, 3);
        Assert.True(motor.IsGrounded);

        // Without ledge layers the same walk goes over the edge.
        shove.transform.Position = new Vector3(-5, 1f, 5);
        motor.LedgeLayers = 0;
        motor.SetPosition(new Vector3(-2, 0.01f, 0));
        controller.Velocity = new Vector3(2, -0.04f, 0);
        for (int i = 0; i < 150; i++) Step();
        // Beyond 0.5, the radius, no part of the capsule is above the floor any more, so the
        // earlier stop came from the ledge layers and not from the edge itself.
        Assert.True(motor.transform.Position.X > 0.6f);
    }
}
