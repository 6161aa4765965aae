/*
 * Drives particle systems through host time and checks emission, bursts, stopping, motion, the
 * particle cap and where particles are drawn in a bent world. The helper configures each system
 * while its object is inactive, then activates and seeds it. Tests either let the system emit as
 * time runs or call Emit themselves to get a known particle.
 */
using System.Numerics;
using Orrery.Bending;
using Orrery.Particles;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class ParticleSystemTests : HostTest
{
    ParticleSystem System(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("Particles");
        // The object stays inactive until the settings are in place, so choices such as
        // PlayOnAwake = false are already made when the system wakes. The fixed seed keeps runs
        // repeatable.
        go.SetActive(false);
        var p = go.AddComponent<ParticleSystem>();
        setUp(p);
        go.SetActive(true);
        p.SetSeed(5);
        return p;
    }

    [Fact]
    public void Continuous_emission_keeps_about_rate_times_lifetime_alive()
    {
        var p = System(s =>
        {
            // At 30 a second, each living exactly one second, about 30 are alive once the first
            // have died; the range leaves room for frame rounding.
            s.EmissionRate = 30f;
            s.StartLifetime = new Vector2(1f, 1f);
        });
        Host.RunSeconds(3f);
        Assert.InRange(p.ParticleCount, 27, 31);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time()
    {
        var p = System(s =>
        {
            s.EmissionRate = 0f;
            s.Duration = 1f;
            s.StartLifetime = new Vector2(0.3f, 0.3f);
            s.Bursts.Add(new ParticleBurst(0f, 10));
            s.Bursts.Add(new ParticleBurst(0.5f, 4));
        });
        // The first step fires the 10. By half a second they are past their 0.3 second life and
        // the 4 have fired; by one second those are gone too and the next cycle fires 10 again.
        Host.Step();
        Assert.Equal(10, p.ParticleCount);
        Host.RunSeconds(0.5f);
        Assert.Equal(4, p.ParticleCount);
        Host.RunSeconds(0.5f);
        Assert.Equal(10, p.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_rest_die_out_or_are_cleared()
    {
        var p = System(s => s.EmissionRate = 50f);
        Host.RunSeconds(0.5f);
        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.True(p.IsAlive);
        // The lifetime is left at its default, so this wait has to outlast it for the remaining
        // particles to die out.
        Host.RunSeconds(1.5f);
        Assert.False(p.IsAlive);
        p.Play();
        Host.RunSeconds(0.5f);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration()
    {
        var p = System(s =>
        {
            s.Looping = false;
            s.Duration = 0.5f;
        });
        Host.RunSeconds(0.6f);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Particles_start_with_the_start_colour_fly_and_fall_with_gravity()
    {
        var p = System(s =>
        {
            // Without playing on its own, the system holds just the one particle emitted below, at
            // index 0. Equal ends fix the speed at 2, a zero cone and radius start it exactly at
            // the object, and five seconds of life outlast the 1.2 seconds run.
            s.PlayOnAwake = false;
            s.StartColor = Color.Red;
            s.StartSpeed = new Vector2(2f, 2f);
            s.ConeAngle = 0f;
            s.ShapeRadius = 0f;
            s.GravityModifier = 1f;
            s.StartLifetime = new Vector2(5f, 5f);
        });
        p.transform.Position = new Vector3(1, 2, 3);
        p.Emit(1);
        Assert.Equal(Color.Red, p.Particles[0].StartColor);
        Assert.Equal(new Vector3(1, 2, 3), p.Particles[0].Position);
        // Under gravity of 9.81 the height after 0.2 seconds is about 2 + 0.4 - 0.2 = 2.2, still
        // above the start; a second later it has fallen far below that.
        Host.RunSeconds(0.2f);
        float y = p.Particles[0].Position.Y;
        Assert.True(y > 2f);
        Host.RunSeconds(1f);
        Assert.True(p.Particles[0].Position.Y < y, "gravity pulls it back down");
        p.Appearance(p.Particles[0], out float size, out var color);
        Assert.True(size > 0f && color.A > 0.9f);
    }

    [Fact]
    public void The_cap_holds()
    {
        var p = System(s =>
        {
            s.PlayOnAwake = false;
            s.MaxParticles = 20;
        });
        // Asking for more than the cap doesn't throw; the surplus 80 are simply not added.
        p.Emit(100);
        Assert.Equal(20, p.ParticleCount);
    }

    [Fact]
    public void Particles_are_drawn_where_the_bent_world_shows_them_unless_told_not_to()
    {
        var bend = new GameObject("Bend").AddComponent<WorldBendController>();
        bend.PivotPosition = Vector3.Zero;
        bend.Radius = 12f;
        var p = System(s =>
        {
            // Nothing else is emitted, and no time passes after Emit, so particle 0 keeps one flat
            // position for all the comparisons.
            s.EmissionRate = 0f;
            s.StartSpeed = Vector2.Zero;
            s.ShapeRadius = 0f;
        });
        p.transform.Position = new Vector3(8f, 1f, 0f);
        p.Emit(1);
        var flat = p.Particles[0].Position;
        // Two tiles and more out from the pivot the bend lowers a point by over two units: drawn flat, it floats.
        Assert.True(Vector3.Distance(flat, bend.GetBentPosition(flat)) > 2f);
        // The stored position stays flat and the bend is applied only on asking for the drawn one.
        // Either switch, the system's own or the controller's, is enough to get the flat position
        // back.
        Assert.Equal(bend.GetBentPosition(flat), p.DrawnPosition(p.Particles[0]));

        p.Bend = false;
        Assert.Equal(flat, p.DrawnPosition(p.Particles[0]));
        p.Bend = true;
        bend.Enabled = false;
        Assert.Equal(flat, p.DrawnPosition(p.Particles[0]));
    }
}
