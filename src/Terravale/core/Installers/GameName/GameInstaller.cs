using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Morvek;
using Orrery.Injection;

namespace Kestrova.GameName;

/// <summary>
/// Opens the game's JSON save store ("SaveData", writes at most once a second, checked against its digest)
/// binds it with the run's message broker, and
/// registers it in the service locator for the code the container does not reach.
/// </summary>
public sealed class GameInstaller : ComponentInstaller
{
    ISaveSystem _saveSystem = null!;

    /// <summary>The store this installer opened, once it has installed.</summary>
    public ISaveSystem SaveSystem => _saveSystem;

    public override void InstallBindings()
    {
        // A store that fails its digest is reported by the store itself; the game goes on with what it read.
        _saveSystem = new SaveSystemJson(SavedProgress.SaveStoreFileName, saveCooldown: true, saveCooldownFrequency: 1f, useHash: true,
            saveDataValid: _ => { }, environment: SaveSystemEnvironment.FromHost(Host));
        Container.Bind<ISaveSystem>().FromInstance(_saveSystem);
        Container.Bind<IMessageBroker>().FromInstance(MessageBroker.Default);
        // Where the debug panel's "remove all saved data" looks the store up.
        ServiceLocator.Instance.RegisterService<ISaveSystem>(_saveSystem);
    }
}
