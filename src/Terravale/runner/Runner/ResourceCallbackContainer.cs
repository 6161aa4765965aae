/*
 * Turns the receiver's meter updates into threshold changes that listeners such as
 * RunnerSkinActivator act on. While enabled, it checks each reported meter against the entries
 * held for it and raises onResourceChange when one reports a change. The last announced progress
 * lives in those entries, not here.
 */
using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>Watches the receiver's meters against their thresholds and announces each crossing.</summary>
public class ResourceCallbackContainer : Behaviour
{
    public List<ResourceCallbackData> resourceCallbackDatas = new();
    public ResourceReceiver? resourceReceiver;
    /// <summary>Raised, for its listeners, with the meter and the threshold it changed to.</summary>
    public Action<ResourceData, ResourceCallback>? onResourceChange;
    readonly Action<ResourceData> onResourceUpdate;

    public ResourceCallbackContainer() => onResourceUpdate = OnResourceUpdate;

    protected override void Start()
    {
        for (int i = 0; i < resourceCallbackDatas.Count; i++)
        {
            var data = resourceCallbackDatas[i];
            if (data.callbacks.Count == 0)
                Host.Log.Warning($"ResourceCallbackContainer on '{Name}': the thresholds of {data.resourceData} are empty; that meter never changes anything.");
            // Puts the last announced progress back to 0, so crossings are measured from an empty
            // meter.
            data.Init();
        }
    }

    protected override void OnEnable()
    {
        if (resourceReceiver is null)
        {
            Host.Log.Error($"ResourceCallbackContainer on '{Name}' has no resource receiver to watch.");
            return;
        }
        resourceReceiver.onResourceUpdate += onResourceUpdate;
    }

    protected override void OnDisable()
    {
        if (resourceReceiver is not null) resourceReceiver.onResourceUpdate -= onResourceUpdate;
    }

    void OnResourceUpdate(ResourceData resource)
    {
        for (int i = 0; i < resourceCallbackDatas.Count; i++)
        {
            var data = resourceCallbackDatas[i];
            // CanChange must come first, as GetChangeCallback stores the new progress: moving from
            // 0.3 to 0.6 past a threshold at 0.5 stores 0.6, after which CanChange returns false.
            // Progress 0 passes every time.
            if (data.IsSameResource(resource) && data.CanChange(resource))
                onResourceChange?.Invoke(resource, data.GetChangeCallback(resource));
        }
    }
}
