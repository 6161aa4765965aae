namespace Orrery.Injection;

/// <summary>Something that fills a container with bindings.</summary>
public interface IInstaller
{
    /// <summary>Injects the installer itself from <paramref name="container"/>, then lets it bind into it.</summary>
    void Install(DiContainer container);
}
