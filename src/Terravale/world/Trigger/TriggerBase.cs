using System.Globalization;
using System.Numerics;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Terravale.Player;
using Terravale.Resource;

namespace Terravale.Trigger;

/// <summary>
/// A pad that asks for an amount of one resource kind: counts landed deliveries against it, bounces its
/// visual root (the pad's parent) on every receipt and reports when it is satisfied.
/// </summary>
public class TriggerBase : Behaviour
{
    public const string WrongResourceMessage = "Trying to send wrong resource to the trigger";

    public Transform root = null!;
    /// <summary>Where burst units land; the pad itself when left empty.</summary>
    public Transform? receiveRoot;
    public ResourceData requiredResource = null!;
    public float requiredAmount;
    protected float _currentRequiredAmount;
    /// <summary>Raised by every receipt that leaves the requirement at 0 or below.</summary>
    public Action? onTriggerSatisfied;
    /// <summary>Raised when a delivery to the pad is settled: by every receipt, or, for a pad that pays back, when a payout lands.</summary>
    public Action? onFed;
    protected Vector3 _rootScale;

    Tween bounce;
    readonly Action bounceBack;
    bool setUp;

    public TriggerBase() => bounceBack = BounceBack;

    public Transform ReceiveRoot => receiveRoot ?? transform;
    public ResourceData RequiredResource => requiredResource;
    public float RequiredAmount => requiredAmount;
    public float CurrentRequiredAmount => _currentRequiredAmount;
    /// <summary>What has been delivered since the requirement was last full.</summary>
    public float AvailableAmount => requiredAmount - _currentRequiredAmount;
    /// <summary>What has been counted against the requirement since it was last full; 0 before the pad is set up.</summary>
    public float ReceivedAmount => setUp ? requiredAmount - _currentRequiredAmount : 0f;

    /// <summary>Whether a receipt settles a delivery; a pad that pays back raises <see cref="onFed"/> itself.</summary>
    protected virtual bool FedOnReceipt => true;

    protected override void Awake()
    {
        // The editor fills an empty landing point with the pad itself when the pad is set up.
        receiveRoot ??= transform;
    }

    protected override void Start() => SetUp();

    // A receipt can come before Start (a pad fed in the frame it appears); it sets the pad up then, once.
    void SetUp()
    {
        if (setUp) return;
        setUp = true;
        // A pad placed without a visual parent bounces itself rather than failing on its first receipt.
        root = transform.Parent ?? transform;
        _rootScale = root.LocalScale;
        _currentRequiredAmount = requiredAmount;
    }

    /// <summary>The player stepped on the pad; the kinds of pad start their deliveries here.</summary>
    public virtual void OnPlayerEnter(PlayerStorage playerStorage)
    {
    }

    /// <summary>The player stepped off the pad.</summary>
    public virtual void OnPlayerExit(PlayerStorage playerStorage)
    {
    }

    /// <summary>
    /// Takes back what a save says the pad had received. The pad is set up first, so starting later does not
    /// fill its requirement again; a restore stays short of satisfying it, since only a delivery turns a tile green.
    /// </summary>
    public void RestoreReceived(float amount)
    {
        SetUp();
        float most = MathF.Max(requiredAmount - 1f, 0f);
        if (amount > most)
        {
            Host.Log.Warning($"The pad {gameObject.Name} was saved with {amount.ToString(CultureInfo.InvariantCulture)} received of " +
                             $"{requiredAmount.ToString(CultureInfo.InvariantCulture)}; restored with {most.ToString(CultureInfo.InvariantCulture)}.");
            amount = most;
        }
        _currentRequiredAmount = requiredAmount - amount;
        ShowRequirement();
    }

    /// <summary>Shows what the pad still wants after a restore; pads that show nothing leave it.</summary>
    protected virtual void ShowRequirement()
    {
    }

    /// <summary>Counts one landed delivery; a wrong kind is logged and counted all the same.</summary>
    public void ReceiveResource(ResourceData resource, float amount)
    {
        SetUp();
        if (!ReferenceEquals(resource, requiredResource))
            Host.Log.Error(WrongResourceMessage);
        _currentRequiredAmount -= amount;
        if (_currentRequiredAmount <= 0f)
            onTriggerSatisfied?.Invoke();
        UpdateUI();
        if (FedOnReceipt) onFed?.Invoke();
    }

    protected virtual void UpdateUI()
    {
        // Each receipt restarts the bounce from the recorded scale, so quick receipts never grow the pad.
        bounce.Kill();
        root.LocalScale = _rootScale;
        bounce = root.TweenScale(_rootScale * 1.2f, 0.15f).SetEase(Ease.OutBounce).OnComplete(bounceBack);
    }

    void BounceBack()
    {
        if (root == null) return;
        bounce = root.TweenScale(_rootScale, 0.15f).SetEase(Ease.OutBounce);
    }
}
