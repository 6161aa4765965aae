/*
 * Builds a small headless game around a ship for tests of boarding and launch. The constructor
 * sets up the host, registers BuildLevel for each level scene and builds the project context, but
 * enters no scene. Enter has to come next, since Level, Bus and the component properties read the
 * active scene. After that, Terraform fires the signal on the level's bus, while Completed and
 * Playing show what came of it. Dispose releases the host.
 */
using System.Numerics;
using Kestrova.Analytics;
using Morvek;
using Morvek.LoadingTransition;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Cameras;
using Orrery.Feedback;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Physics;
using Orrery.Platform;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Content.Levels;
using Terravale.Environment;
using Terravale.Generic;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Tests.Analytics;
using Terravale.Tests.Flow;
using Terravale.Tests.Harvest;
using Terravale.Trigger;
using static Morvek.GameSignals;

namespace Terravale.Tests.Ship;

/// <summary>
/// A run of the game whose level scenes "1" to "3" each hold a ship on the ground, its boarding pad (authored
/// inactive) under the character's feet, the camera rig with its controller, and the level's managers.
/// </summary>
sealed class ShipGame : IDisposable
{
    /// <summary>
    /// The pad lies 2 in front of the ship on the Z axis, and BuildShip derives its local offset
    /// from these two values.
    /// </summary>
    public static readonly Vector3 ShipAt = new(0f, 0f, 4f);
    public static readonly Vector3 PadAt = new(0f, 0f, 2f);
    public static readonly Vector3 OpenDoor = new(0f, -100f, 0f);

    public static readonly AudioClip DoorOpen = HarvestScene.Clip("door open", 0.5f);
    public static readonly AudioClip DoorClose = HarvestScene.Clip("door close", 0.4f);
    public static readonly AudioClip Launch = HarvestScene.Clip("launch", 3f);

    readonly bool prefabShip;

    /// <param name="prefabShip">Places the game's own ship instead of the plain one with the test's clips.</param>
    public ShipGame(bool prefabShip = false)
    {
        // Only stored here: BuildLevel reads it later, when a scene is built.
        this.prefabShip = prefabShip;
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
        // The scene names are plain numbers starting at 1, and all of them share one build method,
        // so each level has the same content.
        for (int i = 1; i <= FlowGame.Levels; i++) Host.Scenes.Registry.Add(i.ToString(), BuildLevel);
        Storage = new StorageManager(Host.Preferences);
        var kestrova = new Kestrova.Analytics.AnalyticsManager(
            new AnalyticsSettings(gameAnalyticsAndroidGameKey: "g", gameAnalyticsAndroidSecretKey: "s"), new RecordingWrapper(), Host);
        kestrova.KestrovaInitialize(true, "user");

        var project = ProjectContext.Of(Host);
        project.GameObject.AddComponent<GameManager>();
        Loader = project.GameObject.AddComponent<SceneLoader>();
        Loader.loadTransitionUIBaseTemplate = FlowGame.LoadingScreenTemplate;
        project.AddInstaller(new FlowProjectInstaller(new GameSettings(), Storage, kestrova));
        project.Build();
        // Subscribing needs the bus from the finished container, so it comes after Build. As this
        // is the project's container and not a level's, the list keeps filling across scene
        // changes.
        project.Container.Resolve<SignalBus>().Subscribe<LevelCompleteSignal>(s => Completed.Add((s.Level, Host.Time.Time)));
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; }
    public StorageManager Storage { get; }
    public SceneLoader Loader { get; }
    /// <summary>Every level completion with the game time it came at.</summary>
    public List<(int Level, float Time)> Completed { get; } = new();

    public Scene Level => Host.Scenes.ActiveScene;
    /// <summary>
    /// Resolved anew on each read from the active level, so a bus kept from an earlier level is not
    /// the one returned after a scene change.
    /// </summary>
    public SignalBus Bus => ((SceneContext)Level.Context!).Container.Resolve<SignalBus>();
    public ShipController Ship => Find<ShipController>();
    public MovePlayerToShipTrigger Pad => Find<MovePlayerToShipTrigger>();
    public ShipBattery Battery => Find<ShipBattery>();
    public CameraRig Rig => Find<CameraRig>();
    public PlayerStorage Player => Find<PlayerStorage>();
    public FeedbackPlayer PrepareFeedback => Ship.prepareFb!;

    /// <summary>
    /// Inactive objects have to be included, as the pad starts switched off. The first match is
    /// returned, and a scene without one makes the index throw.
    /// </summary>
    T Find<T>() where T : class
    {
        var list = new List<T>();
        Level.FindComponents(list, true);
        return list[0];
    }

    /// <summary>Loads level scene <paramref name="name"/> and runs until its components have started.</summary>
    public void Enter(string name = "1") => Host.EnterScene(name);

    public void Terraform() => Bus.Fire(new PlanetSignals.TerraformCompleteSignal());

    /// <summary>The sound players of the level now playing the clip <paramref name="clip"/>.</summary>
    public List<AudioSource> Playing(AudioClip clip)
    {
        var sources = new List<AudioSource>();
        Level.FindComponents(sources, true);
        // Clips are compared by identity, so a test has to pass the very instance the ship plays,
        // such as the static ones above for the plain ship.
        sources.RemoveAll(s => !s.IsPlaying || !ReferenceEquals(s.Clip, clip));
        return sources;
    }

    void BuildLevel(Scene scene)
    {
        var context = new GameObject("Context");
        var sceneContext = context.AddComponent<SceneContext>();
        sceneContext.Installers.Add(context.AddComponent<PlanetLevelInstaller>());
        sceneContext.Installers.Add(context.AddComponent<FlowLevelInstaller>());
        sceneContext.AssetInstallers.Add(new SoundPlayerInstaller { soundPlayerTemplate = HarvestScene.SoundPlayerTemplate });
        new GameObject("Level").AddComponent<LevelManager>();
        new GameObject("Sounds").AddComponent<SoundManager>();

        var ground = new GameObject("Ground") { Layer = PlayerTileSensor.TileLayer };
        // The box is 1 high and centred at -0.5, which puts its top at Y = 0, where the ship, the
        // pad and the character stand.
        ground.transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var player = new GameObject("Player");
        // The character starts where the pad will appear, so boarding needs no walking; the game's
        // own ship has its pad at another offset.
        player.transform.Position = prefabShip ? ShipAt + ShipPrefab.PadOffset : PadAt;
        PlayerRig.Build(player);
        player.AddComponent<PlayerStorage>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var rig = camera.AddComponent<CameraRig>();
        rig.Follow = player.transform;
        camera.AddComponent<CameraController>().animator = rig;

        // The prefab brings its own door, battery and pad, while BuildShip wires the same parts by
        // hand.
        if (prefabShip) ShipPrefab.Make().Instantiate(scene.Host, null, ShipAt, Quaternion.Identity);
        else BuildShip();
    }

    static void BuildShip()
    {
        var shipGo = new GameObject("Ship");
        shipGo.transform.Position = ShipAt;
        var ship = shipGo.AddComponent<ShipController>();
        ship.openRotation = OpenDoor;
        ship.doorOpenClip = DoorOpen;
        ship.doorCloseClip = DoorClose;
        ship.launchClip = Launch;
        ship.prepareFb = shipGo.AddComponent<FeedbackPlayer>();
        ship.door = Child("Door Hinge", shipGo.transform, new Vector3(-0.4f, 0.5f, -0.9f)).transform;
        // Unlike the door, this target is not a child of the ship, so it stays at (0, 3, 4) while
        // the ship rises towards it.
        ship.slowMoveTo = new GameObject("Slow Move To").transform;
        ship.slowMoveTo.Position = ShipAt + new Vector3(0f, 3f, 0f);

        var battery = Child("Battery", shipGo.transform, new Vector3(0f, 2.3f, -1f));
        battery.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var display = battery.AddComponent<ShipBattery>();
        display.lowColor = Color.Red;
        display.highColor = Color.Green;
        display.inactiveColor = Color.Black;
        for (int i = 0; i < 5; i++) display.bars.Add(Child("Bar" + i, battery.transform, new Vector3(i * 0.2f, 0f, 0f)).AddComponent<Image>());
        display.updateFeedbacks = battery.AddComponent<FeedbackPlayer>();
        ship.shipBatteryCurve = battery.transform;

        // Subtracting the ship's position turns the pad's place in the world into the local offset
        // (0, 0, -2). The root stays active and only the pad below it is switched off.
        var padRoot = Child("Boarding Pad root", shipGo.transform, PadAt - ShipAt);
        var pad = Child("Boarding Pad", padRoot.transform, Vector3.Zero);
        pad.Tag = PlayerSensorTrigger.TriggerTag;
        var volume = pad.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Centre 0.2 and height 0.4 make the volume reach from the ground to 0.4, and its sides
        // lie 0.7 from the pad's middle, so it encloses the feet of the waiting character.
        volume.Center = new Vector3(0f, 0.2f, 0f);
        volume.Size = new Vector3(1.4f, 0.4f, 1.4f);
        var boarding = pad.AddComponent<MovePlayerToShipTrigger>();
        boarding.ship = ship;
        // The two points the character is moved to hang on the ship, not on the pad: the door
        // point at world Z 2.8 and the centre at the ship's own position, Z 4.
        boarding.door = Child("Door Point", shipGo.transform, new Vector3(0f, 0f, -1.2f)).transform;
        boarding.center = Child("Center", shipGo.transform, Vector3.Zero).transform;
        // Switched off last, after its trigger is fully wired; the ship shows it once the door has
        // opened.
        pad.SetActive(false);
        ship.trigger = boarding;
    }

    /// <summary>
    /// Parents the object first and then sets its local position, so the offset is read relative to
    /// the parent.
    /// </summary>
    static GameObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.LocalPosition = localPosition;
        return go;
    }

    public void Dispose() => Host.Dispose();
}
