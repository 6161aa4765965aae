using Morvek.LoadingTransition;
using Orrery.Injection;
using Orrery.Signals;
using static Morvek.GameSignals;

namespace Morvek;

/// <summary>
/// The project-wide installer: the signal bus, the settings (the player's own, read from the data folder, among
/// them), the level preferences, haptics, the game manager and the scene loader, and the two game-wide signals. Every scene's container is a child of
/// the one it installs into.
/// </summary>
public sealed class GameInstaller : AssetInstaller
{
    public GameSettings gameSettings = new();
    public GeneralSettings generalSettings = new();

    public override void InstallBindings()
    {
        SignalBusInstaller.Install(Container);

        Container.BindInstance(gameSettings);
        Container.BindInstance(generalSettings);

        // Before haptics and analytics are made: both read what the player chose.
        var settingsManager = new SettingsManager(Container.Host!, gameSettings);
        Container.Bind<SettingsManager>().FromInstance(settingsManager).AsSingle();
        Container.QueueForInject(settingsManager);

        var storageManager = new StorageManager(Container.Host!.Preferences);
        Container.Bind<StorageManager>().FromInstance(storageManager).AsSingle();
        Container.QueueForInject(storageManager);

        var hapticsManager = new HapticsManager();
        Container.Bind<HapticsManager>().FromInstance(hapticsManager).AsSingle();
        Container.QueueForInject(hapticsManager);

        Container.Bind<GameManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<SceneLoader>().FromComponentInHierarchy().AsSingle();

        // The game manager hears both, so the default warning only shows when it is missing.
        Container.DeclareSignal<LevelStartSignal>();
        Container.DeclareSignal<LevelCompleteSignal>();
    }
}
