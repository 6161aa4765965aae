namespace Orrery.Injection;

/// <summary>A bound plain object that wants a call once its context is installed and injected.</summary>
public interface IInitializable
{
    void Initialize();
}
