using System.Collections;
using System.Globalization;
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Timing;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Player;

/// <summary>
/// Everything the player carries: an amount per resource kind. Units flying in are added on arrival;
/// units leave for pads one by one or in one burst of at most ten flights, each deducted when it lands.
/// </summary>
[ExecutionOrder(-100)]
public class PlayerStorage : Behaviour
{
    const int MaxBurstFlights = 10;
    const float SerialInterval = 0.1f;
    static readonly Vector3 UnitLift = new(0f, 1f, 0f);
    static readonly WaitForSeconds SerialWait = new(SerialInterval);

    /// <summary>Every kind a save may restore.</summary>
    public List<ResourceData> possibleResources = new();
    Dictionary<ResourceData, float> _resources = new();
    public MoveBase moveAnimationSeries = new();
    public MoveBase moveAnimationInstant = new();
    public MoveBase defaultMoveToPlayerAnimation = new();
    public AudioClip? resourceSendSeriallyClip;
    public AudioClip? resourceReceiveClip;
    // Received like every level component's bus; the storage fires and hears nothing on it.
#pragma warning disable CS0414
    [Inject] SignalBus _signalBus = null!;
#pragma warning restore CS0414
    [Inject] SoundManager _soundManager = null!;
    bool _sending;
    bool _stopSending;
    bool restored;
    int runningSends;
    /// <summary>Raised after every change of the carried amounts, with the map itself.</summary>
    public Action<Dictionary<ResourceData, float>>? OnResourceUpdated;

    public MoveBase DefaultMoveToPlayerAnimation => defaultMoveToPlayerAnimation;

    /// <summary>The carried amounts, in the order the kinds were first gained.</summary>
    public IReadOnlyDictionary<ResourceData, float> Resources => _resources;

    /// <summary>Whether a one-by-one send is running.</summary>
    public bool IsSending => _sending;

    protected override void Start()
    {
        // Carried amounts always begin empty; a restore fills them after this. A restore that came
        // first (a saver started before the storage) is kept rather than wiped.
        if (!restored) _resources = new Dictionary<ResourceData, float>();
    }

    public void GainResource(ResourceData resourceData, float value)
    {
        _resources.TryGetValue(resourceData, out float held);
        _resources[resourceData] = held + value;
        _soundManager.Spawn(resourceReceiveClip, transform.Position, 0.5f, Host.Random.Range(0.8f, 1.2f));
        OnResourceUpdated?.Invoke(_resources);
    }

    public bool CanSendResourceToTarget(TriggerBase trigger) =>
        _resources.ContainsKey(trigger.RequiredResource) && AmountToSend(trigger) > 0f;

    float AmountToSend(TriggerBase trigger) => MathF.Min(_resources[trigger.RequiredResource], trigger.CurrentRequiredAmount);

    public void SendResourceToTargetSerially(TriggerBase trigger)
    {
        var kind = trigger.RequiredResource;
        if (!_resources.ContainsKey(kind)) return;
        int count = (int)MathF.Floor(AmountToSend(trigger));
        StartCoroutine(SendSerially(kind, trigger, count));
    }

    /// <summary>Asks a running one-by-one send to end at its next step; units in the air still land.</summary>
    public void StopResourceToTargetSerially()
    {
        if (_sending) _stopSending = true;
    }

    IEnumerator SendSerially(ResourceData kind, TriggerBase trigger, int count)
    {
        Host.Log.Info("amount to send: " + count.ToString(CultureInfo.InvariantCulture));
        int remaining = count;
        _sending = true;
        runningSends++;
        var target = trigger.transform;
        while (true)
        {
            if (remaining <= 0)
            {
                _sending = false;
                runningSends--;
                // A stop asked for while the last send was finishing has nothing left to stop; kept, it
                // would silently cancel the player's next pad.
                if (runningSends == 0) _stopSending = false;
                yield break;
            }
            // The flags are shared: whichever send meets a stop request ends and clears it.
            if (_stopSending)
            {
                _sending = false;
                _stopSending = false;
                runningSends--;
                yield break;
            }
            var source = transform.Position + UnitLift;
            var unit = LaunchUnit(kind, source);
            remaining--;
            moveAnimationSeries.DoAnimation(source, target, unit, () => OnSerialUnitArrived(unit, kind, trigger));
            yield return SerialWait;
        }
    }

    void OnSerialUnitArrived(GameObject unit, ResourceData kind, TriggerBase trigger)
    {
        if (unit != null) Destroy(unit);
        Deduct(kind, 1f);
        OnResourceUpdated?.Invoke(_resources);
        if (trigger == null) return;
        trigger.ReceiveResource(kind, 1f);
        _soundManager.Spawn(resourceSendSeriallyClip, trigger.transform.Position, 1f, Host.Random.Range(0.8f, 1.2f));
    }

    /// <summary>Sends min(held, wanted) in at most ten flights that all leave now; <paramref name="onComplete"/> runs as each lands.</summary>
    public void SendResourceToTargetInstant(TriggerBase trigger, Action? onComplete)
    {
        var kind = trigger.RequiredResource;
        if (!_resources.ContainsKey(kind)) return;
        float amount = AmountToSend(trigger);
        float valuePerAmount = amount > MaxBurstFlights ? amount / MaxBurstFlights : 1f;
        float count = MathF.Min(amount, MaxBurstFlights);
        var source = transform.Position + UnitLift;
        var target = trigger.ReceiveRoot;
        for (int i = 0; count > i; i++)
        {
            var unit = LaunchUnit(kind, source);
            moveAnimationInstant.DoAnimation(source, target, unit, () =>
            {
                if (unit != null) Destroy(unit);
                Deduct(kind, valuePerAmount);
                OnResourceUpdated?.Invoke(_resources);
                if (trigger != null) trigger.ReceiveResource(kind, valuePerAmount);
                onComplete?.Invoke();
            });
        }
    }

    GameObject LaunchUnit(ResourceData kind, Vector3 at)
    {
        if (kind.unitPreviewObject is { } template)
            return template.Instantiate(Host, null, at, Quaternion.Identity, true);
        // A kind without a unit piece still flies something, so deliveries are never lost.
        Host.Log.Warning($"Resource {kind.resourceId} has no unit object; a bare one flies in its place.");
        var bare = new GameObject("Unit " + kind.resourceId);
        bare.transform.Position = at;
        return bare;
    }

    void Deduct(ResourceData kind, float value)
    {
        _resources.TryGetValue(kind, out float held);
        _resources[kind] = MathF.Max(held - value, 0f);
    }

    public List<ResourceSaveData> GetResourceSaveDatas()
    {
        var list = new List<ResourceSaveData>(_resources.Count);
        foreach (var pair in _resources) list.Add(new ResourceSaveData(pair.Key.resourceId, pair.Value));
        return list;
    }

    public void SetResourceSaveDatas(List<ResourceSaveData> resourceSaveDatas)
    {
        foreach (var record in resourceSaveDatas)
        {
            float amount = record.amount;
            if (!float.IsFinite(amount) || amount < 0f)
            {
                Host.Log.Warning($"Saved amount {amount.ToString(CultureInfo.InvariantCulture)} of resource {record.resourceId} is not a carried amount; restored as 0.");
                amount = 0f;
            }
            foreach (var kind in possibleResources)
            {
                if (kind != null && kind.resourceId == record.resourceId)
                    _resources[kind] = amount;
            }
        }
        restored = true;
        OnResourceUpdated?.Invoke(_resources);
    }

    /// <summary>One carried amount in a save: the kind's id and the amount, unrounded.</summary>
    [Serializable]
    public struct ResourceSaveData
    {
        public int resourceId;
        public float amount;

        public ResourceSaveData(int resourceId, float amount)
        {
            this.resourceId = resourceId;
            this.amount = amount;
        }
    }
}
