using Morvek;
using Morvek.LoadingTransition;
using Orrery.Platform;
using Orrery.Injection;
using Terravale.Content;
using Terravale.Content.Levels;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Flow;

/// <summary>The boot scene of the shipped game in a project that has no scene loader: the boot counts the levels itself.</summary>
public sealed class BootWithoutLoaderTests
{
    // A project built before the game's own, with the level store and nothing else: the boot finds no loader.
    static AssembledGame WithoutLoader() => new(beforeStart: host => ProjectContext.Install(host, new StoreOnly()));

    sealed class StoreOnly : AssetInstaller
    {
        public override void InstallBindings() =>
            Container.Bind<StorageManager>().FromInstance(new StorageManager(Container.Host!.Preferences)).AsSingle();
    }

    [Fact]
    public void A_stored_level_past_the_level_files_is_refused_even_where_the_runner_sits_after_them()
    {
        using var game = WithoutLoader();
        // The runner's scene follows the levels, so the registry holds one scene more than boot and levels.
        int pastTheLevels = LevelScenes.Count + 1;
        Assert.True(pastTheLevels < game.Host.Scenes.Registry.Count);
        var storage = game.Project.Container.Resolve<StorageManager>();
        Assert.False(game.Project.Container.HasBinding<SceneLoader>());
        storage.CurrentLevel = pastTheLevels;

        game.Host.Scenes.LoadScene(BootScene.Name);
        game.Host.RunFrames(3);

        Assert.Equal(1, storage.CurrentLevel);
        Assert.Equal(1, game.Find<KestrovaMainScene>()._sceneToLoad);
        Assert.Contains(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains(
            $"the stored level {pastTheLevels} is not one of the {LevelScenes.Count} levels", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_level_file_is_kept()
    {
        using var game = WithoutLoader();
        var storage = game.Project.Container.Resolve<StorageManager>();
        storage.CurrentLevel = LevelScenes.Count;

        game.Host.Scenes.LoadScene(BootScene.Name);
        game.Host.RunFrames(3);

        Assert.Equal(LevelScenes.Count, storage.CurrentLevel);
        Assert.Equal(LevelScenes.Count, game.Find<KestrovaMainScene>()._sceneToLoad);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>The game's own scene list, its boot scene left with the framework's plain boot asked for <paramref name="buildIndex"/>.</summary>
    static AssembledGame WithPlainBoot(int buildIndex) => new(register: scenes =>
    {
        scenes.Add(BootScene.Name, scene =>
        {
            BootScene.Build(scene);
            var main = scene.FindFirstComponent<KestrovaMainScene>(true)!;
            main.gameObject.SetActive(false);
            var plain = new Orrery.SceneGraph.GameObject("Plain Boot").AddComponent<Kestrova.Lite.Bootstrap.LoadGameScene>();
            plain._videoPlayer = main._videoPlayer;
            plain._sceneToLoad = buildIndex;
        });
        LevelScenes.Register(scenes);
        Terravale.Runner.RunnerScene.Register(scenes);
    });

    [Theory]
    [InlineData(2, "2", false)]
    // The runner's scene sits just past the levels: a boot's number there is no level either.
    [InlineData(4, "1", true)]
    [InlineData(0, "1", true)]
    [InlineData(9, "1", true)]
    public void The_boot_opens_only_a_level_scene_and_level_one_in_place_of_any_other(int buildIndex, string opened, bool refused)
    {
        using var game = WithPlainBoot(buildIndex);
        Assert.Equal(Terravale.Runner.RunnerScene.Name, game.Host.Scenes.Registry.NameOf(LevelScenes.Count + 1));
        game.Host.Scenes.LoadScene(BootScene.Name);
        game.Host.RunUntil(() => game.InLevel || game.Active.Name == Terravale.Runner.RunnerScene.Name, 600, "the scene after the boot");
        Assert.Equal(opened, game.Active.Name);
        var errors = game.Log.MessagesAt(LogLevel.Error).ToList();
        if (refused) Assert.Contains(errors, m => m.Contains($"there is no level scene at build index {buildIndex}; loading level 1", StringComparison.Ordinal));
        else Assert.Empty(errors);
    }
}
