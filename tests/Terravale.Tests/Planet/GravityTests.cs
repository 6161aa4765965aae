using System.Numerics;
using Orrery.Mathematics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Planet;

namespace Terravale.Tests.Planet;

public class GravityTests : PlanetTest
{
    readonly FauxGravityAttractor attractor;

    public GravityTests()
    {
        attractor = new GameObject("Planet core").AddComponent<FauxGravityAttractor>();
        Container.BindInstance(attractor);
    }

    Rigidbody Body(Vector3 at)
    {
        var go = new GameObject("Rock");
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
        var rb = Body(new Vector3(10, 0, 0));
        Host.Step();
        Assert.False(rb.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints & RigidbodyConstraints.FreezeRotation);
        Host.RunSeconds(0.5f);
        Assert.True(rb.transform.Position.X < 10f);
        Assert.InRange(Math.Abs(rb.transform.Position.Y), 0f, 0.001f);
        Assert.InRange(MathX.Angle(rb.transform.Up, Vector3.UnitX), 0f, 1f);
        Assert.Contains(Log.Messages, l => l == "gravityUp: (1.0, 0.0, 0.0)");
    }

    [Fact]
    public void A_body_at_the_centre_gets_no_force()
    {
        var rb = Body(Vector3.Zero);
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, rb.transform.Position);
        Assert.Contains(Log.Messages, l => l == "gravityUp: (0.0, 0.0, 0.0)");
    }
}
