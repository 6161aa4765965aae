using Kestrova.GameName;
using Kestrova.Lite.Utils;
using Morvek.LoadingTransition;
using Orrery.Diagnostics;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.SceneGraph;
using Terravale.Content;
using Terravale.Content.Levels;

namespace Morvek;

/// <summary>
/// The run's project-wide context as the game assembles it: the game installer, and on the context's own
/// object the game manager, the scene loader with its loading screen, and the analytics installer, all of
/// which live until the application ends.
/// </summary>
public static class GameProject
{
    public static readonly string[] LoadingComments =
    [
        "Planting seeds",
        "Charging the ship",
        "Sharpening the axe",
        "Counting the rocks",
        "Watering the tiles",
    ];

    /// <summary>
    /// Lists the game's installers and run-long components in <paramref name="host"/>'s project context unless it
    /// is built or listed already; the context is then built with the first scene (or by <see cref="Install"/>).
    /// A level opened on its own (a test, a benchmark) brings the game's context with it this way.
    /// </summary>
    public static ProjectContext Prepare(GameHost host, GameSettings? gameSettings = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var project = ProjectContext.Of(host);
        if (project.IsBuilt || project.GameObject.GetComponent<GameManager>() is not null) return project;

        if (!host.Resources.Contains(Kestrova.Analytics.AnalyticsSettings.ResourcePath)) GameAssets.Register(host.Resources, host.Application.PersistentDataPath, host.Log);
        var root = project.GameObject;
        root.AddComponent<GameManager>();
        var loader = root.AddComponent<SceneLoader>();
        loader.loadTransitionUIBaseTemplate = LoadingScreenPrefab.WithComments(LoadingComments, ContentFonts.Main);
        loader.maxLevels = LevelScenes.Count;
        loader.testScene = LevelScenes.FirstLevel;
        // The screen stays up long enough to be read, half its bar filled by time and half by loading.
        loader.manualActivation = true;
        loader.activateAfter = 1.5f;

        var settings = gameSettings ?? new GameSettings();
        settings.moduleSettings.GetAnalytics();
        project.AddInstaller(new GameInstaller
        {
            gameSettings = settings,
            generalSettings = new GeneralSettings
            {
                playerSettings = { gameName = "Terravale", buildVersion = host.Application.Version },
            },
        });
        project.AddInstaller(root.AddComponent<AnalyticsInstaller>());

        // The debug panel (F1 in the window): build information, the save wipe and test events, and a fresh start.
        DebugOptions.RegisterAfterFirstSceneLoad(host);
        DebugPanel.Of(host).AddOptionContainer(new ProgressReset(host));
        return project;
    }

    /// <summary>Prepares and builds the project context at once, as the application does when it starts.</summary>
    public static ProjectContext Install(GameHost host, GameSettings? gameSettings = null)
    {
        var project = Prepare(host, gameSettings);
        project.Build();
        return project;
    }
}
