using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>A sensor on one of the runner's colliders that changes the receiver's meters on contact.</summary>
public class ResourceSensorBase : Behaviour
{
    /// <summary>The tag that collectibles and drop zones carry.</summary>
    public const string ResourceTag = "Resource";

    protected ResourceReceiver? ResourceReceiver;
    protected bool IsActive;

    public virtual void Init(ResourceReceiver resourceReceiver)
    {
        ResourceReceiver = resourceReceiver;
        IsActive = true;
    }

    public virtual void Stop()
    {
        IsActive = false;
    }

    protected void Gain(ResourceData data, int amount)
    {
        if (IsActive) ResourceReceiver?.GainResource(data, amount);
    }

    protected void Drop(ResourceData data, int amount)
    {
        if (IsActive) ResourceReceiver?.DropResource(data, amount);
    }
}
