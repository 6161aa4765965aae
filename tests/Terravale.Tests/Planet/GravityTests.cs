/*
 * Checks the pull of a spherical attractor on free bodies. The constructor boots a minimal level
 * that carries an attractor at Core, and each test drops a rock made by Body and lets the physics
 * run. The results are read from the rock's transform and from the logged up direction.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Planet;

namespace Terravale.Tests.Planet;

public class GravityTests : PlanetLevelTest
{
    // Well away from the tiles, so nothing but the pull moves a body.
    static readonly Vector3 Core = new(40f, 0f, 0f);

    // The level binds the attractor it finds in the scene; this level carries one.
    public GravityTests() => Boot("@T", _ => new GameObject("Planet core") { transform = { Position = Core } }.AddComponent<FauxGravityAttractor>());

    Rigidbody Body(Vector3 at)
    {
        var go = new GameObject("Rock");
        // Kept inactive while it is put together, so that its components wake only after the
        // container has injected them.
        go.SetActive(false);
        go.transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<FauxGravityBody>();
        Container.InjectGameObject(go);
        go.SetActive(true);
        return rb;
    }

    [Fact]
    public void A_body_is_pulled_towards_the_centre_and_turned_upright_away_from_it()
    {
        var rb = Body(Core + new Vector3(10, 0, 0));
        Host.Step();
        Assert.False(rb.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints & RigidbodyConstraints.FreezeRotation);
        Host.RunSeconds(0.5f);
        Assert.True(rb.transform.Position.X < Core.X + 10f);
        Assert.InRange(Math.Abs(rb.transform.Position.Y), 0f, 0.001f);
        Assert.InRange(MathX.Angle(rb.transform.Up, Vector3.UnitX), 0f, 1f);
        // The up direction is the unit offset from the core: the rock starts at x = 50, the core
        // is at 40, and 10 / 10 gives 1.
        Assert.Contains(Log.Messages, l => l == "gravityUp: (1.0, 0.0, 0.0)");
    }

    [Fact]
    public void A_body_at_the_centre_gets_no_force()
    {
        var rb = Body(Core);
        Host.RunSeconds(0.5f);
        // At zero distance there is no direction to normalise. The comparison is exact, so even a
        // tiny push, or a NaN from dividing by zero, would fail it.
        Assert.Equal(Core, rb.transform.Position);
        Assert.Contains(Log.Messages, l => l == "gravityUp: (0.0, 0.0, 0.0)");
    }
}
