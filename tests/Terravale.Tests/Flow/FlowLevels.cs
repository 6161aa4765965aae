using System.Globalization;
using Kestrova.Analytics;
using Kestrova.GameName;
using Morvek;
using Morvek.LoadingTransition;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.Scenes;
using Orrery.Signals;
using Terravale.Content;
using Terravale.Generic;
using Terravale.Tests.Assembly;
using Terravale.Tests.Support;
using static Morvek.GameSignals;

namespace Terravale.Tests.Flow;

/// <summary>
/// The game on three tiny levels, opened the game's way, with every level start and completion written
/// down and the analytics events the game recorded read back.
/// </summary>
sealed class FlowLevels : IDisposable
{
    public const int Levels = 3;
    public const string Map = "@T";

    readonly AssembledGame game;

    /// <param name="inBoot">changes the game's boot scene after it is built</param>
    public FlowLevels(bool analyticsOn = true, SceneBuilder? inBoot = null)
    {
        game = TinyLevel.Open(new TinyLevel.Hooks(BeforeStart: WithServiceKeys, InBoot: inBoot), Map, Map, Map);
        // The build's define switches the module on; a build without it is this one with the switch off.
        game.Project.Container.Resolve<GameSettings>().moduleSettings.enableAnalytics = analyticsOn;
        Storage = game.Project.Container.Resolve<StorageManager>();
        GameManager = game.Project.Container.Resolve<GameManager>();
        Loader = game.Project.Container.Resolve<SceneLoader>();
        var bus = game.Project.Container.Resolve<SignalBus>();
        bus.Subscribe<LevelStartSignal>(s => Started.Add(s.Level));
        bus.Subscribe<LevelCompleteSignal>(s => Completed.Add(s.Level));
    }

    // As if the data folder held service keys: the events then reach the stand-in client's file whatever the local recording says.
    static void WithServiceKeys(HeadlessHost host)
    {
        GameAssets.Register(host.Resources, host.Application.PersistentDataPath, host.Log);
        host.Resources.Register(AnalyticsSettings.ResourcePath, new AnalyticsSettings(gameAnalyticsAndroidGameKey: "g", gameAnalyticsAndroidSecretKey: "s"));
    }

    public HeadlessHost Host => game.Host;
    public CaptureLogSink Log => game.Log;
    public StorageManager Storage { get; }
    public GameManager GameManager { get; }
    public SceneLoader Loader { get; }
    public List<int> Started { get; } = new();
    public List<int> Completed { get; } = new();

    public LevelManager LevelManager => game.Find<LevelManager>();

    public Scene LoadedLevel => Host.Scenes.ActiveScene;

    /// <summary>Opens the game through its boot scene and runs until the stored level has started.</summary>
    public void Boot() => game.Boot();

    /// <summary>Loads the boot scene and returns once its components have started, the level still to come.</summary>
    public void EnterBoot() => Host.EnterScene(BootScene.Name);

    /// <summary>Completes the current level and runs until the next scene is in and started.</summary>
    public void CompleteLevel() => LevelSteps.CompleteLevel(Host, LevelManager, Loader);

    /// <summary>The analytics events the game recorded, one line each, e.g. "progress Complete 3 score 0".</summary>
    public List<string> AnalyticsEvents()
    {
        var events = new List<string>();
        var path = GameAnalyticsClient.For(Host).EventsFilePath;
        if (!File.Exists(path)) return events;
        foreach (var line in File.ReadAllLines(path))
        {
            var e = JObject.Parse(line);
            string score = e["score"] is { } s ? " score " + s.Value<int>().ToString(CultureInfo.InvariantCulture) : "";
            events.Add((string?)e["category"] == "progression"
                ? $"progress {e["status"]} {e["progression01"]}{score}"
                : $"design {e["event_id"]}" + (e["value"] is { } v ? " value " + v.Value<float>().ToString(CultureInfo.InvariantCulture) : ""));
        }
        return events;
    }

    public void Dispose() => game.Dispose();
}
