/*
 * Checks what dependency injection hands out in the assembled game at two lifetimes: the project
 * container, whose services last the whole run, and a scene's context, which goes with its scene.
 * The tests boot the game, or load just the boot scene, then compare resolved objects by reference
 * with those found in injected fields. Fields are read by name, or walked by reflection in
 * Unfilled, and the game's log is a second witness for missing bindings and unheard signals.
 */
using System.Reflection;
using Kestrova.Lite.Utils;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Content;
using Terravale.Generic;
using Terravale.Player;
using Terravale.SaveSystem;
using Terravale.Tile;

namespace Terravale.Tests.Assembly;

public sealed class InstallerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's game. It is
    /// left unbooted here because the boot scene test loads that scene by itself.
    /// </summary>
    readonly AssembledGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_tile_gets_the_manager_above_it_and_the_saver_standing_apart_gets_the_scenes_the_same_object()
    {
        game.Boot();
        var saver = game.Find<SceneSaver>();
        var manager = game.Level.Tiles;
        // The saver is not under the planet, so only the saver's own binding can reach the manager.
        Assert.Null(saver.GetComponentInParent<TileManager>(true));

        var tile = manager.GetComponentInChildren<TileBase>(true)!;
        // The field's name is passed as text, so renaming the field means changing it here too;
        // the compiler will not notice.
        Assert.Same(manager, AssembledGame.Injected(tile, "_tileManager"));
        Assert.Same(manager, AssembledGame.Injected(saver, "_tileManager"));
    }

    [Fact]
    public void A_second_level_scene_gets_a_fresh_context_while_the_run_long_services_stay()
    {
        game.Boot();
        var first = game.LevelContext;
        var oldStorage = game.Level.Storage;
        var oldTiles = game.Level.Tiles;
        var oldLevel = game.Find<LevelManager>();
        var storageManager = game.Project.Container.Resolve<StorageManager>();
        var gameManager = game.Project.Container.Resolve<GameManager>();
        Assert.Same(storageManager, AssembledGame.Injected(oldLevel, "_storageManager"));
        Assert.Same(gameManager, AssembledGame.Injected(oldLevel, "_gameManager"));

        oldLevel.LevelComplete();
        // The local is never reassigned, so its comparison turns true only because a destroyed
        // component equals null. Waiting for that as well as for a manager keeps the old scene's
        // manager from being taken for the next one. The wait is bounded at 900 frames.
        game.Host.RunUntil(() => oldLevel == null && game.Active.IsLoaded && game.Host.Scenes.FindFirstObjectByType<LevelManager>() is not null, 900, "the next level");
        game.Host.Step();

        var second = game.LevelContext;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        var newLevel = game.Find<LevelManager>();
        var newStorage = second.Container.Resolve<PlayerStorage>();
        // The var pattern matches anything, null included, so the other branch is never taken; it
        // only names the saver, which the last assertion uses again.
        var newTiles = game.Find<SceneSaver>() is var saver ? (TileManager)AssembledGame.Injected(saver, "_tileManager")! : null;
        Assert.NotSame(oldLevel, newLevel);
        Assert.NotSame(oldStorage, newStorage);
        Assert.NotSame(oldTiles, newTiles);
        Assert.Same(game.Level.Tiles, newTiles);
        Assert.Same(newStorage, game.Level.Storage);
        Assert.Same(newLevel, second.Container.Resolve<LevelManager>());

        Assert.Same(storageManager, game.Project.Container.Resolve<StorageManager>());
        Assert.Same(gameManager, game.Project.Container.Resolve<GameManager>());
        Assert.Same(storageManager, AssembledGame.Injected(newLevel, "_storageManager"));
        Assert.Same(gameManager, AssembledGame.Injected(newLevel, "_gameManager"));
        Assert.Same(storageManager, AssembledGame.Injected(saver!, "_storageManager"));
    }

    [Fact]
    public void Every_component_of_level_one_and_of_the_run_is_injected_with_no_binding_missing()
    {
        game.Boot();
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));

        var components = new List<Component>();
        // Inactive objects count too, because a field left empty there would show only once the
        // object is switched on.
        game.Active.FindComponents(components, includeInactive: true);
        game.Project.GameObject.GetComponentsInChildren(components, includeInactive: true);
        var missing = new List<string>();
        foreach (var component in components) Unfilled(component, component.gameObject.Name, missing);
        // The plain objects the installers made and queued.
        Unfilled(game.LevelContext.Container.Resolve<Morvek.AnalyticsManager>(), "level", missing);
        Unfilled(game.Project.Container.Resolve<StorageManager>(), "project", missing);
        Unfilled(game.Project.Container.Resolve<HapticsManager>(), "project", missing);
        Assert.Empty(missing);

        // The game manager takes its collaborators through its method.
        var gameManager = game.Project.Container.Resolve<GameManager>();
        Assert.Same(game.Project.Container.Resolve<GameSettings>(), gameManager.GameSettings);
        Assert.Same(gameManager, game.Find<LevelManager>() is var level ? AssembledGame.Injected(level, "_gameManager") : null);
        Assert.Same(game.Project.Container.Resolve<SceneLoader>(), AssembledGame.Injected(game.Find<LevelManager>(), "_sceneLoader"));
    }

    /// <summary>
    /// Adds an entry, made of the place, type and field name, for each required injected field that
    /// is still null. Only fields are looked at, so injection through a method needs its own check,
    /// as the game manager gets.
    /// </summary>
    static void Unfilled(object target, string where, List<string> missing)
    {
        // Reflection does not return a base type's private fields for a derived type, so each type
        // up the chain is asked for its own. DeclaredOnly keeps inherited public fields from being
        // reported twice.
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            var inject = field.GetCustomAttribute<InjectAttribute>();
            if (inject is null || inject.Optional) continue;
            if (field.GetValue(target) is null) missing.Add($"{where}: {type.Name}.{field.Name}");
        }
    }

    [Fact]
    public void The_boot_scene_opens_the_save_store_with_its_digest_and_binds_it_with_the_broker()
    {
        var boot = game.Host.Scenes.LoadScene(BootScene.Name);
        // Ten frames at most, and no further boot, so the active scene read next is the boot scene
        // itself.
        game.Host.RunUntil(() => boot.IsDone, 10, "the boot scene");
        var context = (SceneContext)game.Active.Context!;
        var store = Assert.IsType<SaveSystemJson>(context.Container.Resolve<ISaveSystem>());
        Assert.Equal(Path.Combine(game.Host.Application.PersistentDataPath, "SaveData"), Path.GetFullPath(store.FilePath));
        Assert.True(File.Exists(store.FilePath));
        Assert.Same(MessageBroker.Default, context.Container.Resolve<IMessageBroker>());

        // Written through once a second at most: a second write within the second stays in memory.
        store.SetValue("a", 1);
        store.SetValue("b", 2);
        // The quotes make this look for the key, not for any letter b in the file.
        Assert.DoesNotContain("\"b\"", File.ReadAllText(store.FilePath));
        Assert.True(store.IsSaveDataValid());
    }

    [Fact]
    public void The_level_signals_may_fire_unheard_while_the_game_wide_ones_warn()
    {
        game.Boot();
        var bus = game.LevelContext.Container.Resolve<SignalBus>();
        bus.Fire(new Terravale.Planet.PlanetSignals.PrepareTakeoffSignal());
        bus.Fire(new Terravale.Signals.PlayerSignals.SwingEndSignal());
        // Must come before the project signal below, whose warning lands in the same log.
        Assert.Empty(game.Log.MessagesAt(LogLevel.Warning));

        var project = game.Project.Container.Resolve<SignalBus>();
        var gameManager = game.Project.Container.Resolve<GameManager>();
        // With the manager disabled, the level start signal finds no listener, which is the case
        // that must warn.
        gameManager.Enabled = false;
        project.Fire(new GameSignals.LevelStartSignal { Level = 1 });
        Assert.NotEmpty(game.Log.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_map_that_asks_for_the_tutorial_gets_it_injected_in_its_level_scene()
    {
        // The shipped level 1 asks for it; level 2 does not, and gets none.
        Assert.True(Terravale.Content.Levels.LevelMap.Parse(Terravale.Content.Levels.LevelMap.ReadBuiltIn(1)!, "1").Tutorial);
        game.Boot();
        Assert.Equal("1", game.Active.Name);
        var ui = game.Find<Terravale.Tutorial.TutorialUI>();
        Assert.NotNull(ui);
        Assert.Same(game.LevelContext.Container.Resolve<SignalBus>(), AssembledGame.Injected(ui, "_signalBus"));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));

        Assert.False(Terravale.Content.Levels.LevelMap.Parse(Terravale.Content.Levels.LevelMap.ReadBuiltIn(2)!, "2").Tutorial);
        // The level is stored before the boot, so this game opens level 2 directly. Both hosts are
        // alive at once from here.
        using var second = new AssembledGame(host => new StorageManager(host.Preferences).CurrentLevel = 2);
        second.Boot();
        Assert.Equal("2", second.Active.Name);
        Assert.Null(second.Find<Terravale.Tutorial.TutorialUI>());
    }
}
