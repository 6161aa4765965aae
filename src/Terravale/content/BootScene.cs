using System.Numerics;
using Morvek;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.UI;
using Orrery.Video;

namespace Terravale.Content;

/// <summary>
/// The boot scene, build index 0: opens the save store in its context, shows the splash while the stored
/// current level loads behind it, and lets the level in when the splash has played.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>How long the splash plays.</summary>
    public const double SplashLength = 1.5;

    /// <summary>The splash's colour: a window opened in it shows the splash's ground before its first frame is drawn.</summary>
    public static Color SplashColour => Palette.Grass;

    /// <summary>Adds the boot scene; it must be the registry's first scene, since levels sit at their own number's index.</summary>
    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (scenes.Count != 0) throw new InvalidOperationException($"The boot scene must be build index 0, but {scenes.Count} scenes come before it.");
        scenes.Add(Name, Build);
    }

    /// <summary>The game's scenes in build order: the boot scene, then level N at index N, then the runner.</summary>
    public static void RegisterWithLevels(SceneRegistry scenes)
    {
        Register(scenes);
        Terravale.Content.Levels.LevelScenes.Register(scenes);
        Terravale.Runner.RunnerScene.Register(scenes);
    }

    public static void Build(Scene scene)
    {
        var host = GameHost.RequireCurrent();
        GameProject.Prepare(host);
        ContentFonts.Install();

        var contextObject = new GameObject("Boot Context");
        var context = contextObject.AddComponent<SceneContext>();
        context.Installers.Add(contextObject.AddComponent<Kestrova.GameName.GameInstaller>());

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.BackgroundTop = Palette.Grass;
        camera.BackgroundBottom = Palette.GrassDark;

        var canvas = UiBuilder.OverlayCanvas("Splash");
        var centre = new Vector2(0.5f);
        var background = UiBuilder.Image(canvas.transform, "Background", null, SplashColour, centre, centre, Vector2.Zero, Vector2.Zero);
        background.RectTransform.Stretch();
        var title = UiBuilder.Text(canvas.transform, "Title", "Terravale", 150, Color.White, centre, centre, new Vector2(0, 120), new Vector2(1000, 200));
        title.OutlineColor = Palette.Ink;
        title.OutlineWidth = 6f;
        UiBuilder.Text(canvas.transform, "Tagline", "Turn the planet green", 56, Color.White, centre, centre, new Vector2(0, -20), new Vector2(1000, 90));

        var splash = new GameObject("Splash Video").AddComponent<VideoPlayer>();
        splash.Clip = new VideoClip("Splash", SplashLength);
        var boot = new GameObject("Boot").AddComponent<KestrovaMainScene>();
        boot._videoPlayer = splash;
    }
}
