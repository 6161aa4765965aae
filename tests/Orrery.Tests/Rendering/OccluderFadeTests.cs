using System.Numerics;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

public sealed class OccluderFadeTests : HostTest
{
    readonly GameObject target;
    readonly MeshRenderer body;
    readonly WorldBendController bend;
    readonly OccluderFade fade;

    public OccluderFadeTests()
    {
        target = new GameObject("Target");
        body = Pillar(Vector3.Zero, 1.6f);
        body.transform.SetParent(target.transform, true);
        bend = new GameObject("Bend").AddComponent<WorldBendController>();
        bend.Pivot = target.transform;
        bend.Radius = 5f;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(0, 10, -8), MathX.LookRotation(new Vector3(0, -10, 8), Vector3.UnitY));
        fade = cam.AddComponent<OccluderFade>();
        fade.Target = target.transform;
    }

    static MeshRenderer Pillar(Vector3 at, float height)
    {
        var go = new GameObject("Pillar");
        go.transform.Position = at;
        go.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(new Vector3(0, height * 0.5f, 0), new Vector3(0.4f, height, 0.4f), Color.White).Build("pillar");
        return go.AddComponent<MeshRenderer>();
    }

    [Theory]
    // Flat, a tall pillar three units towards the camera crosses every line from the eye to the target.
    [InlineData(false, true)]
    // Bent onto a small planet it leans away below those lines, as the picture shows it: nothing to fade.
    [InlineData(true, false)]
    public void What_hides_the_target_is_judged_where_the_bend_shows_it(bool bending, bool fades)
    {
        bend.Bending = bending;
        var pillar = Pillar(new Vector3(0, 0, -3), 6f);
        Host.RunSeconds(1f);
        Assert.Equal(fades ? fade.FadedAlpha : 1f, pillar.Alpha, 3);
    }

    [Theory]
    // Between the eye and the target.
    [InlineData(0f, true)]
    // To one side: the lines pass over its shoulder, where the cone has narrowed but its bounds have not.
    [InlineData(0.7f, false)]
    public void A_cone_fades_only_where_its_own_shape_stands_in_the_way(float aside, bool fades)
    {
        bend.Bending = false;
        var go = new GameObject("Pine");
        go.transform.Position = new Vector3(aside, 0, -1f);
        go.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Cylinder(new Vector3(0, 0.2f, 0), 1f, 0f, 2f, 16, Color.Green, Color.Green).Build("cone");
        var pine = go.AddComponent<MeshRenderer>();
        Host.RunSeconds(1f);
        Assert.Equal(fades ? fade.FadedAlpha : 1f, pine.Alpha, 3);
    }

    [Fact]
    public void A_fade_takes_its_time_out_and_back()
    {
        bend.Bending = false;
        var pillar = Pillar(new Vector3(0, 0, -3), 6f);
        Host.RunSeconds(fade.FadeTime * 0.5f);
        Assert.InRange(pillar.Alpha, fade.FadedAlpha + 0.1f, 0.9f);
        Host.RunSeconds(fade.FadeTime);
        Assert.Equal(fade.FadedAlpha, pillar.Alpha, 3);

        // The target steps aside: the pillar comes back as gradually, and is let go once solid.
        target.transform.Position = new Vector3(4, 0, 0);
        Host.RunSeconds(fade.FadeTime * 0.5f);
        Assert.InRange(pillar.Alpha, fade.FadedAlpha + 0.1f, 0.9f);
        Host.RunSeconds(fade.FadeTime);
        Assert.Equal(1f, pillar.Alpha);
        Assert.Empty(fade.Fading);
    }

    [Fact]
    public void A_target_that_shows_nothing_has_nothing_faded_for_it()
    {
        bend.Bending = false;
        var pillar = Pillar(new Vector3(0, 0, -3), 6f);
        Host.RunSeconds(1f);
        Assert.Equal(fade.FadedAlpha, pillar.Alpha, 3);
        Assert.Equal(1f, body.Alpha);

        // Its parts put away (the character gone aboard the ship), the object itself still running.
        body.gameObject.SetActive(false);
        Host.RunSeconds(1f);
        Assert.Equal(1f, pillar.Alpha);
    }

    [Fact]
    public void Turned_off_it_gives_back_what_it_faded()
    {
        bend.Bending = false;
        var pillar = Pillar(new Vector3(0, 0, -3), 6f);
        Host.RunSeconds(1f);
        fade.Enabled = false;
        Assert.Equal(1f, pillar.Alpha);
    }
}
