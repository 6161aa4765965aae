/*
 * Steps jointed bodies and checks that anchors stay together, limits hold, and joints let go when
 * switched off. Limb builds a capsule body that hangs from its own origin, and Hold ties it to
 * another body, so two limbs placed 0.5 apart in y form a chain. Gap and Swing measure the result
 * from outside the solver, often as the worst value over a run, so that a brief violation counts
 * too.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Orrery.Tests.Physics;

public class JointTests : PhysicsTest
{
    /// <summary>
    /// The capsule reaches from the origin down to y = -0.5, so the origin is the upper end, the
    /// point it hangs from. The parent is set before the Rigidbody is added, and the given position
    /// is meant in world space.
    /// </summary>
    static Rigidbody Limb(string name, Vector3 position, Transform? parent = null)
    {
        var go = At(name, position);
        if (parent is not null) go.transform.SetParent(parent, true);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 0.5f;
        capsule.Center = new Vector3(0, -0.25f, 0);
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The twist axis points down along the limb, so swing tilts the limb and twist spins it about
    /// its own length. Both swing limits get the same value.
    /// </summary>
    static CharacterJoint Hold(Rigidbody limb, Rigidbody? to, float swing = 40f)
    {
        var joint = limb.gameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = to;
        joint.Axis = new Vector3(0, -1, 0);
        joint.SwingAxis = Vector3.UnitX;
        joint.Swing1Limit = swing;
        joint.Swing2Limit = swing;
        return joint;
    }

    static float Gap(CharacterJoint j) => Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);

    /// <summary>The angle, in degrees, between the limb's own axis and where it pointed at rest in its holder's space.</summary>
    static float Swing(Rigidbody limb, Rigidbody holder, Quaternion restTurn)
    {
        // Expressed in the holder's space, so a turn of the holder alone does not count as swing.
        // The restTurn argument must be taken the same way.
        var now = Quaternion.Inverse(holder.Rotation) * limb.Rotation;
        var axisNow = Vector3.Transform(-Vector3.UnitY, now);
        var axisRest = Vector3.Transform(-Vector3.UnitY, restTurn);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(axisNow, axisRest), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void A_chain_of_jointed_bodies_stays_together_under_gravity_impulses_and_the_floor()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var upper = Limb("upper", new Vector3(0, 3, 0));
        var lower = Limb("lower", new Vector3(0, 2.5f, 0));
        upper.Drag = lower.Drag = 0.3f;
        var joint = Hold(lower, upper);
        var random = new Random(7);

        float worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            if (i % 25 == 0)
            {
                // Sideways parts lie between -3 and 3, the vertical between 0 and 6, so a kick
                // never drives the chain into the floor. They alternate: upper at steps 0 and 50,
                // lower at 25 and 75.
                var kick = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble(), (float)random.NextDouble() - 0.5f) * 6f;
                (i % 50 == 0 ? upper : lower).AddForce(kick, ForceMode.Impulse);
            }
            Step();
            worst = MathF.Max(worst, Gap(joint));
        }

        Assert.True(worst < 0.05f, $"the anchors came {worst:0.000} apart");
        Assert.True(upper.Position.Y < 1f && lower.Position.Y < 1f, "the chain came down to the floor");
        Assert.True(upper.Position.Y > 0f && lower.Position.Y > 0f, "and stays on it");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_limb_hanging_from_a_fixed_point_keeps_its_swing_within_the_limit(bool limbHasAParentBody)
    {
        var holder = Limb("holder", new Vector3(0, 5, 0));
        holder.IsKinematic = true;
        // With a parent, the limb's transform also moves with the holder's; the limit has to hold
        // in both arrangements.
        var limb = Limb("limb", new Vector3(0, 4.5f, 0), limbHasAParentBody ? holder.transform : null);
        var joint = Hold(limb, holder, swing: 30f);
        var rest = Quaternion.Inverse(holder.Rotation) * limb.Rotation;

        limb.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        float worstSwing = 0f, worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            Step();
            worstSwing = MathF.Max(worstSwing, Swing(limb, holder, rest));
            worstGap = MathF.Max(worstGap, Gap(joint));
        }

        Assert.True(worstSwing < 31f, $"the limb swung {worstSwing:0.0}° past a 30° limit");
        // Guards against an empty success: a limb that hardly moved would also stay within 30
        // degrees.
        Assert.True(worstSwing > 20f, $"the kick barely moved it ({worstSwing:0.0}°)");
        Assert.True(worstGap < 0.02f, $"the anchors came {worstGap:0.000} apart");
    }

    [Fact]
    public void A_twist_is_held_between_its_low_and_high_limits()
    {
        var holder = Limb("holder", new Vector3(0, 5, 0));
        holder.IsKinematic = true;
        var limb = Limb("limb", new Vector3(0, 4.5f, 0));
        limb.UseGravity = false;
        var joint = Hold(limb, holder);
        joint.LowTwistLimit = -10f;
        joint.HighTwistLimit = 25f;

        // The second spin starts from wherever the first left the limb, near the high limit, and
        // must carry it through to the low one.
        foreach (float spin in new[] { 8f, -8f })
        {
            limb.AngularVelocity = new Vector3(0, -spin, 0); // about the twist axis, which points down
            float most = 0f;
            // Unchecked, 8 radians per second over 1.2 s would turn the limb about 550 degrees, so
            // only the limits can keep it in range.
            for (int i = 0; i < 60; i++)
            {
                Step();
                var turn = Quaternion.Inverse(holder.Rotation) * limb.Rotation;
                // Recovers the angle from the quaternion's half angle; Y is negated because the
                // axis points down. A twist of 25 degrees has Y = -0.216 and W = 0.976, which
                // gives 2 · 12.5 = 25.
                float twist = 2f * MathF.Atan2(-turn.Y, turn.W) * 180f / MathF.PI;
                most = spin > 0 ? MathF.Max(most, twist) : MathF.Min(most, twist);
            }
            if (spin > 0) Assert.InRange(most, 20f, 26f);
            else Assert.InRange(most, -11f, -5f);
        }
    }

    [Fact]
    public void Bodies_held_together_do_not_push_each_other_apart_unless_the_joint_lets_them_collide()
    {
        var a = Limb("a", new Vector3(0, 5, 0));
        a.IsKinematic = true;
        var b = Limb("b", new Vector3(0.05f, 4.9f, 0)); // its capsule sunk well into a's
        b.UseGravity = false;
        var joint = Hold(b, a);
        var start = b.Position;
        Record(b.gameObject);

        var seen = new List<string>();
        for (int i = 0; i < 10; i++) seen.AddRange(Step());
        Assert.Empty(seen);
        Assert.True(Vector3.Distance(start, b.Position) < 1e-3f);
        // Position alone would not reveal a push and a pull that cancel out; the leftover velocity
        // would.
        Assert.True(b.Velocity.Length() < 1e-3f, $"pushed out and pulled back, it moves at {b.Velocity}");

        // The bodies have overlapped all along, so the contact begins as soon as the joint allows
        // it, within one step.
        joint.EnableCollision = true;
        seen.AddRange(Step());
        Assert.Contains("b.CollisionEnter(a)", seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jointed_bodies_below_one_another_in_the_hierarchy_fall_as_one_without_being_carried_twice(bool childMadeFirst)
    {
        // Made first, the child's body is stepped before its parent's, whose move then carries it off.
        var lower = childMadeFirst ? Limb("lower", new Vector3(0, 9.5f, 0)) : null;
        var upper = Limb("upper", new Vector3(0, 10, 0));
        lower ??= Limb("lower", new Vector3(0, 9.5f, 0));
        lower.transform.SetParent(upper.transform, true);
        Hold(lower, upper);

        for (int i = 0; i < 50; i++) Step();

        // Velocity is updated before position, so step n moves the body n·g·dt². Over 50 steps the
        // sum is 50·51/2 = 1275, a fall of about 5.0. A lower limb carried along by its parent as
        // well would fall further than that.
        float fallen = 9.81f * 0.0004f * 1275f; // y drops by g·dt²·n(n+1)/2
        Assert.Equal(10f - fallen, upper.Position.Y, 2);
        Assert.Equal(9.5f - fallen, lower.Position.Y, 2);
    }

    [Fact]
    public void Projection_puts_a_body_pulled_far_off_back_within_its_distance_in_one_step()
    {
        var holder = Limb("holder", new Vector3(0, 5, 0));
        holder.IsKinematic = true;
        var limb = Limb("limb", new Vector3(0, 4.5f, 0));
        limb.UseGravity = false;
        var joint = Hold(limb, holder);
        joint.EnablePreprocessing = false; // half a correction a pass: the passes alone leave a gap
        // Lets the joint take hold at the rest pose before the limb is displaced.
        Step();

        limb.transform.Position += new Vector3(40, 0, 0);
        Step();
        // Measured with projection still off; it proves that the later small gap is due to
        // projection and not to the ordinary passes.
        float unprojected = Gap(joint);

        joint.EnableProjection = true;
        joint.ProjectionDistance = 0.05f;
        limb.transform.Position += new Vector3(40, 0, 0);
        Step();

        Assert.True(unprojected > 0.05f, $"the passes alone closed the gap to {unprojected:0.000}");
        Assert.True(Gap(joint) <= 0.05f + 1e-4f, $"projection left {Gap(joint):0.000}");
    }

    [Fact]
    public void A_joint_taken_away_lets_its_body_go()
    {
        var holder = Limb("holder", new Vector3(0, 5, 0));
        holder.IsKinematic = true;
        var limb = Limb("limb", new Vector3(0, 4.5f, 0));
        var joint = Hold(limb, holder);
        for (int i = 0; i < 20; i++) Step();
        Assert.True(Gap(joint) < 0.02f);
        Assert.Equal(1, World.JointCount);

        joint.Enabled = false;
        for (int i = 0; i < 20; i++) Step();
        Assert.Equal(0, World.JointCount);
        // Twenty steps of free fall drop the limb by about 9.81 · 0.0004 · 210 = 0.82, from 4.5 to
        // roughly 3.7.
        Assert.True(limb.Position.Y < 4f, "without the joint the limb falls");

        // Back on, it holds the limb where it now is; with the holder's body switched off it lets go again.
        joint.Enabled = true;
        var fallen = limb.Position;
        Step();
        Assert.Equal(1, World.JointCount);
        // A joint that remembered its old anchors would pull the limb back up by about 0.8 here.
        Assert.True(Vector3.Distance(fallen, limb.Position) < 0.05f, $"the joint pulled the limb from {fallen} to {limb.Position}");
        // Only the holder's body is switched off while the joint itself stays enabled, and the
        // count must still drop to zero.
        holder.Enabled = false;
        Step();
        Assert.Equal(0, World.JointCount);
    }
}
