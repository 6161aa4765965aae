/*
 * Sets up the injection that lets a runner level's behaviours reach the meters' callback container
 * and exchange signals.
 */
using Orrery.Injection;
using Orrery.Signals;

namespace Morvek.Runner;

/// <summary>Binds a runner level's shared services and declares its signals; held as a data asset.</summary>
public class RunnerInstaller : AssetInstaller
{
    public override void InstallBindings()
    {
        Container.Bind<ResourceReceiver>().FromComponentInHierarchy().AsSingle();
        // RunnerSkinActivator is injected with this container and subscribes to its
        // onResourceChange.
        Container.Bind<ResourceCallbackContainer>().FromComponentInParents().AsTransient();
        Container.BindInterfacesAndSelfTo<SwerveInput>().AsSingle();

        Container.DeclareSignal<RunnerSignals.StartRunSignal>().OptionalSubscriber();
        Container.DeclareSignal<RunnerSignals.BonusReachedSignal>().OptionalSubscriber();
        Container.DeclareSignal<RunnerSignals.StopRunSignal>().OptionalSubscriber();
        // RunnerSkinActivator refills one instance for every firing, so subscribers must read it
        // during the call.
        Container.DeclareSignal<RunnerSignals.SkinChangeSignal>().OptionalSubscriber();
    }
}
