/*
 * Checks how a project-wide container and one container per loaded scene are built, filled and
 * torn down together. GameInstallerLike binds what outlives levels, while LevelInstallerLike binds
 * what belongs to one level, and BuildLevel assembles a scene from both kinds of collaborator and
 * records it in a LevelObjects. Most tests follow one path: StartProject builds the project
 * context, Load pumps the host until a scene is ready, and the assertions compare object
 * identities against the recorded level. The later classes cover a host whose project context was
 * never created and an object instantiated while its scene is still being built.
 */
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;
using Orrery.Tests.Support;

namespace Orrery.Tests.Injection;

/// <summary>
/// Declared by the project installer, so it can be fired on the project bus and heard on a level's
/// bus. ProgressLike is declared by the level installer and is known to that level's bus alone.
/// </summary>
public class LevelStartLike { public int Level; }
public class ProgressLike { public float Progress; }

/// <summary>Project-wide installer, held as an asset: the bus, a queued plain service, the game manager found in the scene.</summary>
public class GameInstallerLike : AssetInstaller
{
    /// <summary>
    /// Held in a field so that tests can compare this exact object with whatever was injected
    /// elsewhere.
    /// </summary>
    public readonly StorageManagerLike Storage = new();
    public readonly List<string> Journal = new();

    public override void InstallBindings()
    {
        SignalBusInstaller.Install(Container);
        Container.Bind<StorageManagerLike>().FromInstance(Storage).AsSingle();
        // Storage was made with new, so its injected bus field starts out null. Queueing it is how
        // the container learns to fill a ready-made instance.
        Container.QueueForInject(Storage);
        // The lookup needs a GameManagerLike already in the hierarchy, which is why StartProject
        // adds one to the project's object before building.
        Container.Bind<GameManagerLike>().FromComponentInHierarchy().AsSingle();
        Container.Bind<LifecycleProbe>().FromInstance(new LifecycleProbe(Journal)).AsSingle();
        Container.DeclareSignal<LevelStartLike>();
    }
}

/// <summary>A level's component installer, binding the way a level is assembled.</summary>
public class LevelInstallerLike : ComponentInstaller
{
    public Prefab SoundPlayerTemplate = null!;
    /// <summary>
    /// Each level build creates its own installer and so its own journal, which keeps the lifecycle
    /// entries of two levels apart.
    /// </summary>
    public List<string> Journal = new();

    public override void InstallBindings()
    {
        Container.Bind<LevelManagerLike>().FromComponentInHierarchy().AsSingle();
        Container.Bind<PlayerStorageLike>().FromComponentInHierarchy().AsSingle();
        // Default rule: search upwards from the object being injected. For Tile 1, whose parent is
        // Planet, this finds the TileManagerLike on Planet; it is transient because the answer
        // depends on who asks.
        Container.Bind<TileManagerLike>().FromComponentInParents().AsTransient();
        // The saver sits on a root object with no tile manager above it, so the parent search
        // would find nothing. This conditional binding covers that one consumer with a scene-wide
        // lookup.
        Container.Bind<TileManagerLike>().FromComponentInHierarchy().AsSingle().WhenInjectedInto<SceneSaverLike>();
        Container.Bind<SoundManagerLike>().FromComponentInHierarchy().AsSingle();
        Container.BindMemoryPool<SoundPlayerLike, SoundPlayerLike.Pool>().WithInitialSize(2).FromComponentInNewPrefab(SoundPlayerTemplate);
        Container.Bind<LifecycleProbe>().FromInstance(new LifecycleProbe(Journal)).AsSingle();
        // Tests fire ProgressLike while nobody listens, and this option is what permits it.
        Container.DeclareSignal<ProgressLike>().OptionalSubscriber();
    }
}

/// <summary>What one loaded level scene was made of.</summary>
public sealed class LevelObjects
{
    public SceneContext Context = null!;
    public LevelInstallerLike Installer = null!;
    public TileManagerLike TileManager = null!;
    public TileLike Tile = null!;
    /// <summary>
    /// Sits on an inactive object, to show that injection does not depend on the object being
    /// active.
    /// </summary>
    public TileLike HiddenTile = null!;
    public SceneSaverLike Saver = null!;
    public PlayerStorageLike PlayerStorage = null!;
    public LevelManagerLike LevelManager = null!;
    public SoundManagerLike SoundManager = null!;
    public AwakeProbe Probe = null!;
}

/// <summary>
/// xUnit creates a new instance of this class for each test, so the installer, its journal and the
/// level list start fresh every time.
/// </summary>
public class ContextTests : HostTest
{
    readonly GameInstallerLike gameInstaller = new();
    /// <summary>
    /// Filled by BuildLevel in load order: index 0 is the first level a test loads, index 1 the
    /// second, whatever their scene names.
    /// </summary>
    readonly List<LevelObjects> levels = new();
    readonly Prefab soundPlayer = new("Sound Player", root => root.AddComponent<SoundPlayerLike>());
    ProjectContext project = null!;
    GameManagerLike gameManager = null!;

    public ContextTests()
    {
        // This scene has no SceneContext, so its probe can be served only by the project
        // container.
        Host.Scenes.Registry.Add("Boot", _ => new GameObject("main").AddComponent<AwakeProbe>());
        Host.Scenes.Registry.Add("1", BuildLevel);
        Host.Scenes.Registry.Add("2", BuildLevel);
    }

    /// <summary>
    /// Order matters: the manager component must exist before the build looks for it, and
    /// installers are refused once the context is built.
    /// </summary>
    void StartProject()
    {
        project = ProjectContext.Of(Host);
        gameManager = project.GameObject.AddComponent<GameManagerLike>();
        project.AddInstaller(gameInstaller);
        project.Build();
    }

    /// <summary>
    /// Runs anew on each load of scene 1 or 2, so the same layout yields different objects each
    /// time. Injection happens after this method has put the objects together, so the order in
    /// which they are created here does not decide what can be resolved.
    /// </summary>
    void BuildLevel(Scene scene)
    {
        var level = new LevelObjects();
        var context = new GameObject("Context");
        level.Context = context.AddComponent<SceneContext>();
        level.Installer = context.AddComponent<LevelInstallerLike>();
        // InstallBindings reads the template when it binds the pool, so it has to be set before
        // the context runs its installers.
        level.Installer.SoundPlayerTemplate = soundPlayer;
        level.Context.Installers.Add(level.Installer);

        level.Saver = new GameObject("Saver").AddComponent<SceneSaverLike>();
        var planet = new GameObject("Planet");
        level.TileManager = planet.AddComponent<TileManagerLike>();
        var tile = new GameObject("Tile 1");
        tile.transform.SetParent(planet.transform);
        level.Tile = tile.AddComponent<TileLike>();
        var hidden = new GameObject("Tile 2");
        hidden.transform.SetParent(planet.transform);
        // Deactivated before the component is added, so this tile is inactive from the start.
        hidden.SetActive(false);
        level.HiddenTile = hidden.AddComponent<TileLike>();
        level.PlayerStorage = new GameObject("Player").AddComponent<PlayerStorageLike>();
        level.LevelManager = new GameObject("Level").AddComponent<LevelManagerLike>();
        level.SoundManager = new GameObject("Sound").AddComponent<SoundManagerLike>();
        level.Probe = new GameObject("Probe").AddComponent<AwakeProbe>();
        levels.Add(level);
    }

    Scene Load(string name)
    {
        // LoadScene only starts the operation; frames have to run before the scene is complete.
        var op = Host.Scenes.LoadScene(name);
        Host.RunUntil(() => op.IsDone, 5, $"loading scene {name}");
        return op.Scene!;
    }

    [Fact]
    public void A_tile_gets_the_manager_above_it_the_saver_the_scenes_and_both_are_the_same()
    {
        StartProject();
        Load("1");
        var level = levels[0];

        Assert.Same(level.TileManager, level.Tile.TileManager);
        Assert.Same(level.TileManager, level.HiddenTile.TileManager);
        Assert.Same(level.TileManager, level.Saver.TileManager);
        Assert.Same(level.PlayerStorage, level.Saver.PlayerStorage);
        Assert.Same(gameInstaller.Storage, level.Saver.Storage);
    }

    [Fact]
    public void A_second_level_gets_a_fresh_context_while_project_singles_stay_the_same()
    {
        StartProject();
        Load("1");
        var first = levels[0];
        // Kept in a local so that its disposal can be checked after the second load has removed
        // the first level.
        var firstContainer = first.Context.Container;
        Load("2");
        var second = levels[1];

        Assert.NotSame(firstContainer, second.Context.Container);
        Assert.True(firstContainer.IsDisposed);
        Assert.Same(second.PlayerStorage, second.Saver.PlayerStorage);
        Assert.Same(second.TileManager, second.Saver.TileManager);
        Assert.NotSame(first.PlayerStorage, second.Saver.PlayerStorage);
        Assert.NotSame(first.TileManager, second.Tile.TileManager);
        Assert.Same(second.Context.Container.Resolve<LevelManagerLike>(), second.LevelManager);
        Assert.NotSame(first.LevelManager, second.Context.Container.Resolve<LevelManagerLike>());
        // Project singles: the same objects in both levels.
        Assert.Same(gameInstaller.Storage, second.LevelManager.Storage);
        Assert.Same(first.LevelManager.Storage, second.LevelManager.Storage);
        Assert.Same(gameManager, first.LevelManager.Game);
        Assert.Same(gameManager, second.LevelManager.Game);
        // The first level's bindings are gone with it.
        Assert.Throws<ObjectDisposedException>(() => firstContainer.Resolve<PlayerStorageLike>());
    }

    [Fact]
    public void Project_objects_and_scenes_are_injected_before_anything_wakes()
    {
        StartProject();
        Load("Boot");
        // Fetched before the next load replaces the active scene. The flag is a plain field
        // written at wake time, so it can still be read afterwards.
        var boot = Host.Scenes.ActiveScene.FindFirstComponent<AwakeProbe>()!;
        Load("1");

        Assert.Same(project.Container.Resolve<SignalBus>(), gameManager.Bus);
        Assert.Same(gameInstaller.Storage, gameManager.Storage);
        // Construct counts its calls, so this also catches a second injection caused by the two
        // scene loads.
        Assert.Equal(1, gameManager.ConstructCalls);
        // A scene without a context of its own is served by the project context.
        Assert.True(boot.HadStorageAtAwake);
        Assert.True(levels[0].Probe.HadStorageAtAwake);
        Assert.NotNull(gameInstaller.Storage.Bus);
    }

    [Fact]
    public void Prefabs_instantiated_later_are_injected_from_their_scenes_context()
    {
        StartProject();
        var scene = Load("1");
        var level = levels[0];
        var tilePrefab = new Prefab("Tile", root => root.AddComponent<TileLike>());
        var busPrefab = new Prefab("Listener", root => root.AddComponent<PlayerStorageLike>());

        // Parented under the tile manager because the tile's binding searches its parents; without
        // that parent the lookup would have nothing to find.
        var tile = OrreryObject.Instantiate(tilePrefab, level.TileManager.transform).GetComponent<TileLike>()!;
        var inLevel = OrreryObject.Instantiate(busPrefab).GetComponent<PlayerStorageLike>()!;
        // The parent belongs to the project context, so this instance gets the project bus even
        // though a level is active. The same component in the level gets the level bus.
        var inPersistent = new Prefab("Keeper", root => root.AddComponent<PlayerStorageLike>())
            .Instantiate(Host, project.GameObject.transform).GetComponent<PlayerStorageLike>()!;

        Assert.Same(level.TileManager, tile.TileManager);
        Assert.Same(scene, inLevel.gameObject.Scene);
        var levelBus = level.Context.Container.Resolve<SignalBus>();
        Assert.Same(levelBus, inLevel.Bus);
        Assert.Same(project.Container.Resolve<SignalBus>(), inPersistent.Bus);
        Assert.Same(project.Container.Resolve<SignalBus>(), levelBus.Parent);
    }

    [Fact]
    public void Plain_bound_objects_are_initialized_ticked_each_frame_and_disposed_with_their_scene()
    {
        StartProject();
        Assert.Equal(new[] { "initialize" }, gameInstaller.Journal);
        Load("1");
        var level = levels[0];
        Assert.Equal(new[] { "initialize" }, level.Installer.Journal);
        var probe = level.Context.Container.Resolve<LifecycleProbe>();
        // Loading has already run frames, so the tick count is measured from here rather than from
        // zero.
        int before = probe.Ticks;

        Host.RunFrames(3);
        Assert.Equal(before + 3, probe.Ticks);
        Load("2");

        Assert.Equal(new[] { "initialize", "dispose" }, level.Installer.Journal);
        int after = probe.Ticks;
        Host.RunFrames(2);
        Assert.Equal(after, probe.Ticks);
        Assert.Equal(new[] { "initialize" }, gameInstaller.Journal);
        // The level's probe stopped at its unload, while the project's probe kept ticking through
        // the second load and the two extra frames, so its count must be higher.
        Assert.True(project.Container.Resolve<LifecycleProbe>().Ticks > after);
    }

    [Fact]
    public void Level_signals_live_with_their_scene_while_project_signals_reach_scene_subscribers()
    {
        StartProject();
        Load("1");
        var levelBus = levels[0].PlayerStorage.Bus;
        var received = new List<int>();
        // Subscribes on the level bus to a signal declared in the project, then fires it on the
        // project bus below: signals travel from parent to child. The declaration of ProgressLike
        // does not travel the other way.
        levelBus.Subscribe<LevelStartLike>(s => received.Add(s.Level));
        levelBus.Fire(new ProgressLike());

        project.Container.Resolve<SignalBus>().Fire(new LevelStartLike { Level = 4 });
        Assert.Equal(new[] { 4 }, received);
        Assert.False(project.Container.Resolve<SignalBus>().IsSignalDeclared<ProgressLike>());

        Load("2");
        // The bus reference outlives its scene, but its declarations do not, so firing the same
        // signal that worked earlier now throws.
        var e = Assert.Throws<InvalidOperationException>(() => levelBus.Fire(new ProgressLike()));
        Assert.Contains("ProgressLike", e.Message);
        Assert.True(levels[1].PlayerStorage.Bus.IsSignalDeclared<ProgressLike>());
        Assert.NotSame(levelBus, levels[1].PlayerStorage.Bus);
    }

    [Fact]
    public void Pool_items_of_a_scene_rest_inactive_in_that_scene_and_go_with_it()
    {
        StartProject();
        var scene = Load("1");
        var pool = levels[0].SoundManager.Pool;
        // Both items come from WithInitialSize(2) and exist before anything is spawned.
        Assert.Equal(2, pool.NumInactive);

        var item = pool.Spawn();
        Assert.Same(scene, item.gameObject.Scene);
        Assert.True(item.gameObject.ActiveInHierarchy);
        Assert.Same(levels[0].Context.Container.Resolve<SignalBus>(), item.Bus);
        Load("2");

        // The item was spawned and not returned, so this shows that items in use are destroyed
        // with the scene too.
        Assert.True(item.IsDestroyed);
        Assert.NotSame(pool, levels[1].SoundManager.Pool);
    }

    [Fact]
    public void A_missing_binding_while_a_scene_builds_is_the_containers_error()
    {
        StartProject();
        Host.Scenes.Registry.Add("broken", _ => new GameObject("Tile 9").AddComponent<TileLike>());
        Host.Scenes.LoadScene("broken");

        // The scene is built while frames run, so the exception surfaces here and not from
        // LoadScene.
        var e = Assert.Throws<InjectionException>(() => Host.RunFrames(2));

        Assert.Equal("Unable to resolve TileManagerLike for field '_tileManager' of TileLike on 'Tile 9': nothing is bound to it in the project context or its parents.", e.Message);
    }

    [Fact]
    public void Without_rethrow_a_missing_binding_is_logged_and_the_scene_still_loads()
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N"));
        var registry = new SceneRegistry();
        registry.Add("broken", _ =>
        {
            new GameObject("Tile 9").AddComponent<TileLike>();
            new GameObject("Probe").AddComponent<AwakeProbe>();
        });
        // Uses its own host because the handling of errors differs from the fixture's: here a
        // failed injection is logged instead of thrown out of the frame loop.
        using var host = new HeadlessHost(new GameHostOptions { DataPath = dataPath, Seed = 1, Scenes = registry });
        var log = new CaptureLogSink();
        host.Log.AddSink(log);
        var p = ProjectContext.Of(host);
        SignalBusInstaller.Install(p.Container);
        p.Container.Bind<StorageManagerLike>().AsSingle();
        p.Build();

        var op = host.Scenes.LoadScene("broken");
        host.RunUntil(() => op.IsDone, 5);

        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("field '_tileManager' of TileLike on 'Tile 9'"));
        // The probe shares the scene with the failing tile, so one failed injection must not stop
        // the others.
        Assert.True(op.Scene!.FindFirstComponent<AwakeProbe>()!.HadStorageAtAwake);
    }

    [Fact]
    public void The_project_context_builds_itself_when_the_first_scene_needs_it()
    {
        project = ProjectContext.Of(Host);
        gameManager = project.GameObject.AddComponent<GameManagerLike>();
        project.AddInstaller(gameInstaller);
        // Build has not been called; loading the first scene triggers it with the installer added
        // above.
        Load("1");

        Assert.True(project.IsBuilt);
        Assert.Same(gameInstaller.Storage, levels[0].Saver.Storage);
        Assert.Throws<InvalidOperationException>(() => project.AddInstaller(new GameInstallerLike()));
    }
}

/// <summary>
/// No test here calls ProjectContext.Of, so the scene context finds nothing to build it. The load
/// still completes and the problem appears in the log.
/// </summary>
public class UnhookedContextTests : HostTest
{
    [Fact]
    public void A_scene_context_in_a_host_without_project_context_says_so()
    {
        Host.Scenes.Registry.Add("level", _ => new GameObject("Context").AddComponent<SceneContext>());
        var op = Host.Scenes.LoadScene("level");
        Host.RunUntil(() => op.IsDone, 5);

        Assert.Contains(Log.Entries, e => e.Level == Orrery.Platform.LogLevel.Error && e.Message.Contains("was never built"));
    }
}

/// <summary>An initializable that makes a prefab instance while its scene is still being built.</summary>
public class SpawnerLike : IInitializable
{
    public static readonly Prefab Template = new("Spawned", root => root.AddComponent<AwakeProbe>());
    public AwakeProbe? Spawned;
    /// <summary>
    /// Instantiates without a parent, so the instance lands in the scene under construction; it
    /// needs a current host to do so.
    /// </summary>
    public void Initialize() => Spawned = Template.Instantiate(Orrery.Hosting.GameHost.RequireCurrent()).GetComponent<AwakeProbe>();
}

public class SpawningInstaller : AssetInstaller
{
    public override void InstallBindings()
    {
        Container.Bind<StorageManagerLike>().FromInstance(new StorageManagerLike());
        // Single, so the later Resolve returns the very object whose Initialize ran during the
        // build and which holds the spawned probe.
        Container.Bind<SpawnerLike>().AsSingle();
    }
}

public class LateArrivalTests : HostTest
{
    [Fact]
    public void An_instance_made_by_an_initializable_during_the_scene_build_is_injected_too()
    {
        ProjectContext.Of(Host).Build();
        Host.Scenes.Registry.Add("level", _ =>
        {
            var context = new GameObject("Context").AddComponent<SceneContext>();
            context.AssetInstallers.Add(new SpawningInstaller());
        });
        var op = Host.Scenes.LoadScene("level");
        Host.RunUntil(() => op.IsDone, 5);

        var spawner = ((SceneContext)op.Scene!.Context!).Container.Resolve<SpawnerLike>();
        Assert.Same(op.Scene, spawner.Spawned!.gameObject.Scene);
        // The flag is set in Awake, so it proves that the late instance was injected before it
        // woke, not merely at some later point.
        Assert.True(spawner.Spawned.HadStorageAtAwake);
    }
}
