using Orrery.Injection;
using Terravale.Tile;

namespace Terravale.SaveSystem;

/// <summary>
/// Hands the scene saver the level's one tile manager, found in the scene, wherever the saver stands; every
/// other requester keeps the manager among its own parents.
/// </summary>
public sealed class SceneSaverInstaller : ComponentInstaller
{
    public override void InstallBindings() =>
        Container.Bind<TileManager>().FromComponentInHierarchy().AsSingle().WhenInjectedInto<SceneSaver>();
}
