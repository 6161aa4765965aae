using Kestrova.Analytics;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;
using Terravale.Generic;
using Terravale.Tests.Analytics;
using static Morvek.GameSignals;
using Terravale.Tests.Support;

namespace Terravale.Tests.Flow;

/// <summary>Binds what the level flow takes from the project-wide context, the way the game installer does.</summary>
sealed class FlowProjectInstaller(GameSettings settings, StorageManager storage, Kestrova.Analytics.AnalyticsManager analytics) : AssetInstaller
{
    public override void InstallBindings()
    {
        SignalBusInstaller.Install(Container);
        Container.BindInstance(settings);
        Container.Bind<StorageManager>().FromInstance(storage).AsSingle();
        Container.QueueForInject(storage);
        Container.Bind<GameManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<SceneLoader>().FromComponentInHierarchy().AsSingle();
        Container.BindInstance(analytics);
        Container.DeclareSignal<LevelStartSignal>();
        Container.DeclareSignal<LevelCompleteSignal>();
    }
}

/// <summary>Binds the level adapter and the level manager, the way a level scene's installer does.</summary>
sealed class FlowLevelInstaller : ComponentInstaller
{
    public override void InstallBindings()
    {
        var adapter = new Morvek.AnalyticsManager();
        Container.Bind<Morvek.AnalyticsManager>().FromInstance(adapter).AsSingle();
        Container.QueueForInject(adapter);
        Container.Bind<LevelManager>().FromComponentInHierarchy().AsSingle();
    }
}

/// <summary>
/// A run of the game without content: a boot scene at build index 0, level scenes "1" to "3" that carry only
/// a level manager, and the project-wide game manager and scene loader with a loading screen.
/// </summary>
sealed class FlowGame : IDisposable
{
    public const int Levels = 3;

    public FlowGame(bool analyticsOn = true, SceneBuilder? buildBoot = null)
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
        Host.Scenes.Registry.Add("Boot", buildBoot ?? (_ => { }));
        for (int i = 1; i <= Levels; i++) Host.Scenes.Registry.Add(i.ToString(), BuildLevel);
        Host.Scenes.Registry.Add("Test", BuildLevel);
        Settings = new GameSettings { moduleSettings = { enableAnalytics = analyticsOn } };
        Storage = new StorageManager(Host.Preferences);
        var kestrova = new Kestrova.Analytics.AnalyticsManager(
            new AnalyticsSettings(gameAnalyticsAndroidGameKey: "g", gameAnalyticsAndroidSecretKey: "s"), Wrapper, Host);
        kestrova.KestrovaInitialize(true, "user");
        Wrapper.Calls.Clear();

        var project = ProjectContext.Of(Host);
        GameManager = project.GameObject.AddComponent<GameManager>();
        Loader = project.GameObject.AddComponent<SceneLoader>();
        Loader.testScene = "Test";
        Loader.loadTransitionUIBaseTemplate = LoadingScreenTemplate;
        project.AddInstaller(new FlowProjectInstaller(Settings, Storage, kestrova));
        project.Build();
        Bus = project.Container.Resolve<SignalBus>();
        Bus.Subscribe<LevelStartSignal>(s => Started.Add(s.Level));
        Bus.Subscribe<LevelCompleteSignal>(s => Completed.Add(s.Level));
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; }
    public GameSettings Settings { get; }
    public StorageManager Storage { get; }
    public GameManager GameManager { get; }
    public SceneLoader Loader { get; }
    public SignalBus Bus { get; }
    internal RecordingWrapper Wrapper { get; } = new();
    public List<int> Started { get; } = new();
    public List<int> Completed { get; } = new();

    public static readonly Prefab LoadingScreenTemplate = LoadingScreenPrefab.WithComments(["Planting seeds", "Charging the ship"]);

    static void BuildLevel(Scene scene)
    {
        var context = new GameObject("Context");
        var sceneContext = context.AddComponent<SceneContext>();
        sceneContext.Installers.Add(context.AddComponent<FlowLevelInstaller>());
        new GameObject("Level").AddComponent<LevelManager>();
    }

    public LevelManager LevelManager => Host.Scenes.FindFirstObjectByType<LevelManager>()!;

    public Scene LoadedLevel => Host.Scenes.ActiveScene;

    /// <summary>Loads a scene directly (as the boot scene would) and runs until its components have started.</summary>
    public void Enter(string scene) => Host.EnterScene(scene);

    /// <summary>Completes the current level and runs until the next scene is in and started.</summary>
    public void CompleteLevel() => LevelSteps.CompleteLevel(Host, LevelManager, Loader);

    public void Dispose() => Host.Dispose();
}
