using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Rendering;

/// <summary>
/// A screen point at a distance and back: world canvases are drawn as quads on the plane at their anchor's
/// distance, and must land on the pixels the flat billboard used to cover.
/// </summary>
public sealed class CameraProjectionTests : HostTest
{
    [Theory]
    [InlineData(0f, 11.5f, -8.5f, 52f, 0f, 0f, 12f)]
    [InlineData(0f, 11.5f, -8.5f, 52f, 540f, 960f, 3f)]
    [InlineData(4f, 2f, 7f, 35f, 100f, 800f, 40f)]
    [InlineData(-3f, 20f, 1f, 70f, 270f, 17f, 0.5f)]
    public void A_screen_point_at_a_distance_shows_at_that_point(float x, float y, float z, float fov, float sx, float sy, float depth)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.transform.Position = new Vector3(x, y, z);
        camera.transform.Rotation = MathX.LookRotation(new Vector3(1f, 0f, 2f) - camera.transform.Position, Vector3.UnitY);

        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        var back = camera.WorldToScreenPoint(world);

        Assert.Equal(sx, back.X, 0.01f);
        Assert.Equal(sy, back.Y, 0.01f);
        Assert.Equal(depth, back.Z, 0.001f);
        // The distance is along the view, not from the eye: the screen's middle is straight ahead.
        var ahead = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, depth));
        Assert.Equal(depth, Vector3.Distance(ahead, camera.transform.Position), 0.001f);
    }
}
