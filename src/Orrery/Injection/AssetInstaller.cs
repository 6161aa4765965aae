namespace Orrery.Injection;

/// <summary>An installer held as a data asset (a plain object) and listed by the project context or a scene's context.</summary>
public abstract class AssetInstaller : IInstaller
{
    DiContainer? container;

    /// <summary>The container being installed into.</summary>
    protected DiContainer Container => container ?? throw new InvalidOperationException($"{GetType().Name} is not being installed.");

    public void Install(DiContainer container)
    {
        this.container = container;
        container.Inject(this);
        InstallBindings();
    }

    public abstract void InstallBindings();
}
