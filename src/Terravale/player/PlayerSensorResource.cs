using Orrery.Injection;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Resource;
using Terravale.Signals;

namespace Terravale.Player;

/// <summary>
/// The reach around the character: lists the nodes in reach that have something left, takes the tool out
/// when one comes near, puts it away when none is left, and calls for a swing once per period meanwhile.
/// </summary>
public class PlayerSensorResource : Behaviour
{
    public const string ResourceTag = "Resource";

    [Inject] SignalBus _signalBus = null!;
    [Inject] PlayerWeaponEquip _playerWeapon = null!;
    public float resourceActionDelay = 1f;
    bool _hasResourceNearby;
    List<ResourceBase> _resourcesNearby = new();
    float _lastActionElapsed;

    readonly Action<ResourceBase> _removeResource;
    // The command carries nothing, so one record serves every swing.
    readonly PlayerSignals.SwingCommandSignal _swingCommand = new();

    public PlayerSensorResource() => _removeResource = RemoveResource;

    public IReadOnlyList<ResourceBase> ResourcesNearby => _resourcesNearby;

    static ResourceBase? NodeOf(Collider other) =>
        other.gameObject.CompareTag(ResourceTag) ? other.GetComponentInParent<ResourceBase>() : null;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the tool comes out here; the node is listed by the stay callback.
        if (NodeOf(other) is { } node && node.HasRemaining()) _playerWeapon.Equip();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (NodeOf(other) is not { } node || !node.HasRemaining() || _resourcesNearby.Contains(node)) return;
        _resourcesNearby.Add(node);
        node.AddCompleteListener(_removeResource);
        // A node that regrows inside the reach enters nothing: without this the swings would be empty-handed.
        if (!_playerWeapon.Equipped) _playerWeapon.Equip();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (NodeOf(other) is { } node) RemoveResource(node);
    }

    public void RemoveResource(ResourceBase node)
    {
        if (_resourcesNearby.Remove(node)) node.RemoveCompleteListener(_removeResource);
        if (_resourcesNearby.Count == 0) _playerWeapon.ForceUnequip();
    }

    protected override void Update()
    {
        _hasResourceNearby = _resourcesNearby.Count > 0;
        _lastActionElapsed += Time.DeltaTime;
        if (!_hasResourceNearby || !(_lastActionElapsed > resourceActionDelay)) return;
        // Reset rather than subtract: each period ends at the first frame after the delay.
        _lastActionElapsed = 0f;
        _signalBus.Fire(_swingCommand);
    }
}
