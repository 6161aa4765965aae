using Orrery.Injection;

namespace Orrery.Signals;

/// <summary>
/// Installs the signal bus into a container. The container and every container made below it get a
/// <see cref="SignalBus"/>: each child's bus sees its parents' signals and keeps its own declarations.
/// </summary>
public static class SignalBusInstaller
{
    public static void Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container.HasBinding<SignalBus>(includeParents: false))
            throw new InvalidOperationException($"The signal bus is already installed in {container.Name}.");
        BindBus(container);
        container.InstallIntoSubContainers(BindBus);
    }

    static void BindBus(DiContainer container)
    {
        var parent = container.Parent?.TryResolve<SignalBus>();
        container.Bind<SignalBus>().FromInstance(new SignalBus(parent, container.Host?.Log)).AsSingle();
    }
}
