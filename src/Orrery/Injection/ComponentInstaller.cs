using Orrery.SceneGraph;

namespace Orrery.Injection;

/// <summary>An installer that is a component on a scene object, listed by that scene's <see cref="SceneContext"/>.</summary>
public abstract class ComponentInstaller : Behaviour, IInstaller
{
    DiContainer? container;

    /// <summary>The container being installed into.</summary>
    protected DiContainer Container => container ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' is not being installed.");

    public void Install(DiContainer container)
    {
        this.container = container;
        container.Inject(this);
        InstallBindings();
    }

    public abstract void InstallBindings();
}
