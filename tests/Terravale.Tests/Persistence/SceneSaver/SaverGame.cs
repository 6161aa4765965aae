using Kestrova.Analytics;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;
using Terravale.Content.Levels;
using Terravale.Generic;
using Terravale.Planet;
using Terravale.Player;
using Terravale.SaveSystem;
using Terravale.Tests.Analytics;
using Terravale.Tests.Flow;
using Terravale.Tile;
using Terravale.Tests.Support;

namespace Terravale.Tests.Persistence.SceneSaver;

/// <summary>Writes down every progress and terraform signal of its level from the moment it becomes active.</summary>
sealed class PlanetSignalRecorder : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    public readonly List<float> Progress = new();
    public int TerraformCompletes;

    protected override void OnEnable()
    {
        _signalBus.Subscribe<PlanetSignals.ProgressUpdateSignal>(OnProgress);
        _signalBus.Subscribe<PlanetSignals.TerraformCompleteSignal>(OnTerraformComplete);
    }

    protected override void OnDisable()
    {
        _signalBus.Unsubscribe<PlanetSignals.ProgressUpdateSignal>(OnProgress);
        _signalBus.Unsubscribe<PlanetSignals.TerraformCompleteSignal>(OnTerraformComplete);
    }

    void OnProgress(PlanetSignals.ProgressUpdateSignal signal) => Progress.Add(signal.Progress);

    void OnTerraformComplete() => TerraformCompletes++;
}

/// <summary>
/// The game on one data folder: the project-wide level flow (storage manager, game manager, scene loader)
/// and two small planet levels "1" and "2" built from maps, each with its scene saver and level manager.
/// Closing one and opening another on the same folder is a restart of the application.
/// </summary>
sealed class SaverGame : IDisposable
{
    // Three convertible tiles in this order: trees, rocks, the conditioned tile.
    public const string Map = """
        respawnTimes: 3
        respawnAfter: 2
        map:
        T@R
        gCg
        """;

    public SaverGame(SaveFolder folder)
    {
        var scenes = new SceneRegistry();
        scenes.Add("1", BuildLevel);
        scenes.Add("2", BuildLevel);
        Host = folder.Host(Log, scenes);
        Storage = new StorageManager(Host.Preferences);
        var analytics = new Kestrova.Analytics.AnalyticsManager(
            new AnalyticsSettings(gameAnalyticsAndroidGameKey: "g", gameAnalyticsAndroidSecretKey: "s"), new RecordingWrapper(), Host);
        analytics.KestrovaInitialize(true, "user");

        var project = ProjectContext.Of(Host);
        project.GameObject.AddComponent<GameManager>();
        Loader = project.GameObject.AddComponent<SceneLoader>();
        Loader.maxLevels = 2;
        Loader.loadTransitionUIBaseTemplate = FlowGame.LoadingScreenTemplate;
        project.AddInstaller(new FlowProjectInstaller(new GameSettings(), Storage, analytics));
        project.Build();
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log { get; } = new();

    public StorageManager Storage { get; }

    public SceneLoader Loader { get; }

    public TypedSaveFile SaveFile => TypedSaveFile.Of(Host);

    public Level Level => built.TryGetValue(Host, out var level) ? level : throw new InvalidOperationException("no level was built");

    public PlayerStorage PlayerStorage => Level.Storage;

    public TileManager Tiles => Level.Tiles;

    public PlanetSignalRecorder Signals => Host.Scenes.FindFirstObjectByType<PlanetSignalRecorder>()!;

    public LevelManager LevelManager => Host.Scenes.FindFirstObjectByType<LevelManager>()!;

    static void BuildLevel(Scene scene)
    {
        built.AddOrUpdate(GameHost.RequireCurrent(), LevelBuilder.Build(LevelMap.Parse(Map, scene.Name)));
        var context = scene.FindFirstComponent<SceneContext>(true)!;
        context.Installers.Add(context.gameObject.AddComponent<SceneSaverInstaller>());
        context.Installers.Add(context.gameObject.AddComponent<FlowLevelInstaller>());
        new GameObject("Scene Saver").AddComponent<Terravale.SaveSystem.SceneSaver>();
        new GameObject("Level Manager").AddComponent<LevelManager>();
        new GameObject("Signals").AddComponent<PlanetSignalRecorder>();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Level> built = new();

    /// <summary>Loads a level scene directly, as the boot scene does, and runs until its components have started.</summary>
    public void Enter(string scene) => Host.EnterScene(scene);

    /// <summary>Completes the level in play and runs until the next level scene is in and started.</summary>
    public void CompleteLevel() => LevelSteps.CompleteLevel(Host, LevelManager, Loader);

    public TileConvertibleBase Tile(int index) => Tiles.Tiles[index];

    /// <summary>The tile's pad reports its requirement delivered: the tile turns green and the progress is recalculated.</summary>
    public void Convert(int index) => Tile(index).trigger.onTriggerSatisfied!.Invoke();

    public void Dispose() => Host.Dispose();
}
