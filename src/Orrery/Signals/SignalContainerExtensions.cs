using Orrery.Injection;

namespace Orrery.Signals;

/// <summary>Lets installers write <c>Container.DeclareSignal&lt;T&gt;()</c>.</summary>
public static class SignalContainerExtensions
{
    /// <summary>Declares <typeparamref name="T"/> on this container's own bus, so it lives as long as the container.</summary>
    public static SignalDeclarationBinder DeclareSignal<T>(this DiContainer container)
    {
        if (!container.HasBinding<SignalBus>(includeParents: false))
            throw new InvalidOperationException($"Can't declare signal {TypeNames.Of(typeof(T))}: no signal bus is installed in {container.Name} or above it; call SignalBusInstaller.Install(Container) first.");
        return container.Resolve<SignalBus>().DeclareSignal<T>();
    }
}
