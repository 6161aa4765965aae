using Orrery.Physics;

namespace Morvek.Runner;

/// <summary>Collects the pick-ups its collider enters: their gain goes on the meter, then they are collected.</summary>
public class ResourceTriggerGain : ResourceSensorBase
{
    /// <summary>Raised, for its listeners, with each pick-up collected.</summary>
    public Action<ResourceGainCollectible>? onResourceGained;

    protected override void OnTriggerEnter(Collider other)
    {
        // Whether the meter changes is the receiver's to decide, as it is active or not.
        if (ResourceReceiver is null || !other.CompareTag(ResourceTag)) return;
        var collectible = other.GetComponent<ResourceGainCollectible>();
        if (collectible is null) return;
        ResourceReceiver.GainResource(collectible.ResourceData, collectible.Gain);
        collectible.Collect();
        onResourceGained?.Invoke(collectible);
    }
}
