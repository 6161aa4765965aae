using System.Numerics;
using Orrery.Physics;

namespace Morvek.Runner;

/// <summary>
/// Drains a drop zone per second of contact until the zone's maximum is used up. One zone is active at a time:
/// the first one entered, until a nearer one is entered.
/// </summary>
public class ResourceTriggerDropContinuous : ResourceSensorBase
{
    ResourceDrop? _activeResourceDrop;
    /// <summary>Raised, for its listeners, when a zone becomes the active one.</summary>
    public Action<ResourceDrop>? onDropStart;
    /// <summary>Raised, for its listeners, after each step's drain.</summary>
    public Action<ResourceDrop>? onDropping;
    /// <summary>Raised, for its listeners, when a zone is used up or replaced by a nearer one.</summary>
    public Action<ResourceDrop>? onDropEnd;

    // The log line per step is built once per resource (and again only if its name changes), not once per step.
    readonly Dictionary<ResourceData, (string name, string message)> _messages = new();

    public ResourceDrop? ActiveResourceDrop => _activeResourceDrop;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ResourceTag)) return;
        var drop = other.GetComponent<ResourceDrop>();
        if (drop is null) return;
        var active = _activeResourceDrop;
        if (active is null || !active)
        {
            _activeResourceDrop = drop;
            onDropStart?.Invoke(drop);
            return;
        }
        if (ReferenceEquals(drop, active)) return;
        var here = transform.Position;
        if (Vector3.DistanceSquared(drop.transform.Position, here) < Vector3.DistanceSquared(active.transform.Position, here))
        {
            onDropEnd?.Invoke(active);
            _activeResourceDrop = drop;
            onDropStart?.Invoke(drop);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (ResourceReceiver is null || !other.CompareTag(ResourceTag)) return;
        var drop = other.GetComponent<ResourceDrop>();
        if (drop is null || !ReferenceEquals(drop, _activeResourceDrop) || drop.MaxDrop <= 0f) return;
        Host.Log.Info(DroppingMessage(drop.ResourceData));
        // The last step is not shortened: it may take a little more than what is left.
        float amount = drop.Drop * Time.FixedDeltaTime;
        ResourceReceiver.DropResource(drop.ResourceData, amount);
        drop.MaxDrop -= amount;
        onDropping?.Invoke(drop);
        if (drop.MaxDrop <= 0f) onDropEnd?.Invoke(drop);
    }

    public override void Init(ResourceReceiver resourceReceiver)
    {
        base.Init(resourceReceiver);
        // The lines of the receiver's own meters are made as the run is set up, so the first drain builds none.
        var resources = resourceReceiver.Resources;
        for (int i = 0; i < resources.Count; i++) DroppingMessage(resources[i]);
    }

    string DroppingMessage(ResourceData data)
    {
        if (!_messages.TryGetValue(data, out var made) || !ReferenceEquals(made.name, data.name))
            _messages[data] = made = (data.name, "Dropping " + data.name + "...");
        return made.message;
    }
}
