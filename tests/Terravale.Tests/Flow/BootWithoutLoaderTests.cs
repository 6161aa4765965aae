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
}
