namespace Orrery.Injection;

/// <summary>A bound plain object ticked once per frame, after <c>Update</c>, while its context lives.</summary>
public interface ITickable
{
    void Tick();
}
