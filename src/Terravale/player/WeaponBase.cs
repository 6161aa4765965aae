using System.Numerics;
using Orrery.Injection;
using Orrery.Physics;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Signals;

namespace Terravale.Weapon;

/// <summary>The character's tool: while a swing's hit window is open it hits every node it touches, each once.</summary>
public class WeaponBase : Behaviour
{
    Vector3 _startPos;
    Quaternion _startRot;
    [Inject] Rigidbody _rigidbody = null!;
    [Inject] SignalBus _signalBus = null!;
    bool _isActive;
    List<ResourceBase> _hitResources = new();

    readonly Action _prepareWeapon;
    readonly Action _activateWeapon;
    readonly Action _deactivateWeapon;

    public WeaponBase()
    {
        _prepareWeapon = PrepareWeapon;
        _activateWeapon = ActivateWeapon;
        _deactivateWeapon = DeactivateWeapon;
    }

    public bool IsActive => _isActive;

    protected override void Start()
    {
        _startPos = transform.LocalPosition;
        _startRot = transform.LocalRotation;
    }

    // The tool comes out and goes away at every node, so it subscribes once, at its first showing, and a put-away
    // tool ignores the swing: subscribing at every showing would allocate each time.
    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        _subscribedBus = _signalBus;
        _signalBus.Subscribe<PlayerSignals.SwingCommandSignal>(_prepareWeapon);
        _signalBus.Subscribe<PlayerSignals.SwingStartSignal>(_activateWeapon);
        _signalBus.Subscribe<PlayerSignals.SwingEndSignal>(_deactivateWeapon);
    }

    protected override void OnDisable()
    {
        // Put away mid-swing (its node ran out), the tool misses the swing's end: the window closes here, or
        // the next node would be hit before any swing.
        _isActive = false;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _subscribedBus!.TryUnsubscribe<PlayerSignals.SwingCommandSignal>(_prepareWeapon);
        _subscribedBus.TryUnsubscribe<PlayerSignals.SwingStartSignal>(_activateWeapon);
        _subscribedBus.TryUnsubscribe<PlayerSignals.SwingEndSignal>(_deactivateWeapon);
    }

    bool _subscribed;
    SignalBus? _subscribedBus;

    // The tool never drifts from its place in the hand, whatever the physics does to it.
    protected override void Update()
    {
        transform.LocalPosition = _startPos;
        transform.LocalRotation = _startRot;
    }

    public void PrepareWeapon() => _isActive = false;

    public void ActivateWeapon()
    {
        if (!IsActiveAndEnabled) return;
        _isActive = true;
        _hitResources.Clear();
    }

    public void DeactivateWeapon() => _isActive = false;

    protected override void OnCollisionStay(Collision c) => Touch(c.Collider);

    // A tool whose collider is a trigger hits the same way.
    protected override void OnTriggerStay(Collider other) => Touch(other);

    void Touch(Collider other)
    {
        if (!_isActive) return;
        if (other.gameObject.CompareTag(PlayerSensorResource.ResourceTag) && other.GetComponentInParent<ResourceBase>() is { } node
            && node.HasRemaining() && !_hitResources.Contains(node))
        {
            node.Hit(1f);
            _hitResources.Add(node);
        }
        _rigidbody.Sleep();
    }
}
