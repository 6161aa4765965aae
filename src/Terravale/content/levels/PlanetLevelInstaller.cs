using Morvek;
using Orrery.Animation;
using Orrery.Injection;
using Orrery.Physics;
using Orrery.Signals;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Tile;

namespace Terravale.Content.Levels;

/// <summary>
/// Binds what a planet's components ask for: the planet's managers and the player's parts, each found where
/// the component stands, and the level's signals, which may be fired with nobody listening. The planet's share
/// of the level installer, for scenes that bring their own level flow (fixtures, tools).
/// </summary>
public sealed class PlanetLevelInstaller : ComponentInstaller
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<SignalBus>()) SignalBusInstaller.Install(Container);
        Container.Bind<UIUtils>().FromComponentInHierarchy().AsSingle();
        Container.Bind<FauxGravityAttractor>().FromComponentInHierarchy().AsSingle();
        Container.Bind<Rigidbody>().FromComponentOnRequester().AsTransient();
        Container.Bind<AnimationPlayer>().FromComponentOnRequester().AsTransient();
        Container.Bind<PlayerMover>().FromComponentInParents().AsTransient();
        Container.Bind<PlayerWeaponEquip>().FromComponentInParents().AsTransient();
        Container.Bind<PlayerStorage>().FromComponentInHierarchy().AsSingle();
        Container.Bind<TileManager>().FromComponentInParents().AsTransient();

        LevelInstaller.DeclareLevelSignals(Container);
    }
}
