using System.Numerics;
using Orrery.Audio;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Player;

namespace Terravale.Content.Levels;

/// <summary>How a level is seen: the sun, the world bend round the character, and the camera rig that follows it.</summary>
public static class LevelCamera
{
    public const float BendRadius = 14f;

    /// <summary>The vertical field of view on a screen of the HUD's shape (9 by 16) or wider.</summary>
    public const float FieldOfView = 52f;

    /// <summary>The warm light from the upper left that every scene of the game is lit by.</summary>
    public static Light Sun()
    {
        var sun = new GameObject("Sun");
        sun.transform.Rotation = MathX.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF4E0");
        return light;
    }

    /// <summary>The game's colour grade on <paramref name="camera"/>: a little brighter, more saturated and contrasted than drawn.</summary>
    public static RenderBSC Grade(GameObject camera)
    {
        var grade = camera.AddComponent<RenderBSC>();
        grade.brightness = 1.03f;
        grade.saturation = 1.15f;
        grade.contrast = 1.06f;
        return grade;
    }

    public static void Build(Transform player)
    {
        Sun();

        var bend = new GameObject("World Bend").AddComponent<WorldBendController>();
        bend.Radius = BendRadius;
        bend.Pivot = player;

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        // Framed as the HUD is scaled, so the progress bar stays clear of the ship at any window shape.
        var framing = cameraGo.AddComponent<Morvek.CameraFraming>();
        framing.camera = camera;
        framing.fieldOfView = FieldOfView;
        cameraGo.AddComponent<AudioListener>();
        Grade(cameraGo);
        var rig = cameraGo.AddComponent<CameraRig>();
        rig.Follow = player;
        rig.NearOffset = new Vector3(0, 11.5f, -8.5f);
        rig.FarOffset = new Vector3(0, 30f, -24f);
        rig.LookOffset = new Vector3(0, 0f, 2.2f);
        // Trees and rocks between the camera and the character fade while they hide it; the ground never does.
        var fade = cameraGo.AddComponent<OccluderFade>();
        fade.Target = player;
        fade.IgnoreLayers = 1 << PlayerTileSensor.TileLayer;
    }
}
