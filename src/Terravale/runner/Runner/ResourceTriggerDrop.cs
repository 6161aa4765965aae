using Orrery.Physics;

namespace Morvek.Runner;

/// <summary>Takes a drop zone's whole drop off the meter when its collider enters the zone.</summary>
public class ResourceTriggerDrop : ResourceSensorBase
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (ResourceReceiver is null || !other.CompareTag(ResourceTag)) return;
        var drop = other.GetComponent<ResourceDrop>();
        if (drop is null) return;
        ResourceReceiver.DropResource(drop.ResourceData, drop.Drop);
        drop.onResourceDropped?.Invoke();
    }
}
