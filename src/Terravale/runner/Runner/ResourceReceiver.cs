using Orrery.SceneGraph;

namespace Morvek.Runner;

/// <summary>
/// Owns a runner's resource meters: resets them when the run starts, changes them for its sensors while it is
/// active, lets its processor pick the leading meter after every change and announces it.
/// </summary>
public class ResourceReceiver : Behaviour
{
    public List<ResourceData> resources = new();
    public ResourceProcessorBase resourceProcessorBase = null!;
    List<ResourceSensorBase> _resourceSensors = new();
    ResourceData? _processedResource;
    bool _isActive;
    /// <summary>Raised, for its listeners, with each reset meter at start-up and with the leading meter after every change.</summary>
    public Action<ResourceData>? onResourceUpdate;

    public List<ResourceData> Resources => resources;

    public ResourceData? ProcessedResource => _processedResource;

    internal bool IsActive => _isActive;

    protected override void Start()
    {
        _resourceSensors = GetComponentsInChildren<ResourceSensorBase>(includeInactive: true);
        Init();
    }

    /// <summary>Starts taking changes: hands itself to the sensors and empties every meter.</summary>
    public void Init()
    {
        if (resources is not { Count: > 0 } || resourceProcessorBase is null)
        {
            // Nothing to lead: stay inactive so no sensor changes a meter.
            Host.Log.Error($"ResourceReceiver on '{Name}' needs at least one resource and a resource processor; it takes no resources.");
            return;
        }
        _isActive = true;
        for (int i = 0; i < _resourceSensors.Count; i++) _resourceSensors[i].Init(this);
        for (int i = 0; i < resources.Count; i++)
        {
            var resource = resources[i];
            resource.Init();
            onResourceUpdate?.Invoke(resource);
        }
    }

    public void Stop()
    {
        _isActive = false;
        for (int i = 0; i < _resourceSensors.Count; i++) _resourceSensors[i].Stop();
    }

    public bool CanGain(ResourceData data) => resources.Contains(data) && data.CurrentFloat < data.Max;

    public bool CanDrop(ResourceData data) => resources.Contains(data) && data.CurrentFloat > 0f;

    public void GainResource(ResourceData data, float amount)
    {
        if (!_isActive) return;
        data.Gain(amount);
        ProcessResources();
    }

    public void DropResource(ResourceData data, float amount)
    {
        if (!_isActive) return;
        data.Drop(amount);
        ProcessResources();
    }

    void ProcessResources()
    {
        _processedResource = resourceProcessorBase.ProcessResources(resources);
        onResourceUpdate?.Invoke(_processedResource);
    }
}
