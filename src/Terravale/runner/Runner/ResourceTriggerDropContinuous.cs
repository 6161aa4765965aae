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

    // The log line per step is built once per resource, not once per step.
    ResourceData? _messageFor;
    string _messageName = "";
    string _message = "";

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

    string DroppingMessage(ResourceData data)
    {
        if (!ReferenceEquals(_messageFor, data) || !ReferenceEquals(_messageName, data.name))
        {
            _messageFor = data;
            _messageName = data.name;
            _message = "Dropping " + data.name + "...";
        }
        return _message;
    }
}
