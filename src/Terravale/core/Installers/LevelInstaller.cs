using Orrery.Animation;
using Orrery.Bending;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Physics;
using Orrery.Signals;
using Terravale.Generic;
using Terravale.Planet;
using Terravale.Player;
using Terravale.Resource;
using Terravale.SaveSystem;
using Terravale.Signals;
using Terravale.Tile;

namespace Morvek;

/// <summary>
/// A level scene's installer: the level's managers, the player's parts (each found where the component that
/// asks stands), and the level's signals, which may be fired with nobody listening. Lives and dies with the scene.
/// </summary>
public sealed class LevelInstaller : ComponentInstaller
{
    public GameConfig gameConfig = new();

    public override void InstallBindings()
    {
        var analyticsManager = new AnalyticsManager();
        Container.Bind<AnalyticsManager>().FromInstance(analyticsManager).AsSingle();
        Container.QueueForInject(analyticsManager);
        Container.BindInstance(gameConfig);
        Container.Bind<UIUtils>().FromComponentInHierarchy().AsSingle();
        Container.Bind<LevelManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<FauxGravityAttractor>().FromComponentInHierarchy().AsSingle();
        Container.Bind<Rigidbody>().FromComponentOnRequester().AsTransient();
        Container.Bind<AnimationPlayer>().FromComponentOnRequester().AsTransient();
        Container.Bind<PlayerMover>().FromComponentInParents().AsTransient();
        Container.Bind<PlayerWeaponEquip>().FromComponentInParents().AsTransient();
        Container.Bind<PlayerStorage>().FromComponentInHierarchy().AsSingle();
        Container.Bind<WorldBendController>().FromComponentInHierarchy().AsSingle();
        Container.Bind<TileManager>().FromComponentInParents().AsTransient();
        // The saver may stand anywhere; it keeps the level's one manager.
        Container.Bind<TileManager>().FromComponentInHierarchy().AsSingle().WhenInjectedInto<SceneSaver>();
        Container.Bind<FeedbackPlayer>().FromComponentInParents().AsTransient().WhenInjectedInto<ResourceBase>();

        DeclareLevelSignals(Container);
    }

    /// <summary>The eight signals of a level, each of which may be fired with nobody listening.</summary>
    public static void DeclareLevelSignals(DiContainer container)
    {
        container.DeclareSignal<PlayerSignals.PlayerInputSignal>().OptionalSubscriber();
        container.DeclareSignal<PlayerSignals.SwingCommandSignal>().OptionalSubscriber();
        container.DeclareSignal<PlayerSignals.SwingStartSignal>().OptionalSubscriber();
        container.DeclareSignal<PlayerSignals.SwingEndSignal>().OptionalSubscriber();
        container.DeclareSignal<ResourceSignals.ResourceHitSignal>().OptionalSubscriber();
        container.DeclareSignal<PlanetSignals.ProgressUpdateSignal>().OptionalSubscriber();
        container.DeclareSignal<PlanetSignals.TerraformCompleteSignal>().OptionalSubscriber();
        container.DeclareSignal<PlanetSignals.PrepareTakeoffSignal>().OptionalSubscriber();
    }
}
