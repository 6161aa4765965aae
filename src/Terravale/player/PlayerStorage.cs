using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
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
    // One-by-one sends running, per pad, and the pads that were left while theirs ran: a stop request ends a
    // send to the pad it was made for, never the send the player just started on the next pad.
    readonly Dictionary<TriggerBase, int> _sending = new();
    readonly HashSet<TriggerBase> _stopSending = new();
    // Units launched and not landed yet, per pad and per kind: they are still in the carried amounts and not yet
    // counted by their pad, so a send leaves them out of both, or a pad re-entered mid-flight gets more than it asks.
    readonly Dictionary<TriggerBase, InAir> _inAirTo = new();
    readonly Dictionary<ResourceData, InAir> _inAirOf = new();
    bool restored;
    /// <summary>Raised after every change of the carried amounts, with the map itself.</summary>
    public Action<Dictionary<ResourceData, float>>? OnResourceUpdated;

    public MoveBase DefaultMoveToPlayerAnimation => defaultMoveToPlayerAnimation;

    /// <summary>The carried amounts, in the order the kinds were first gained.</summary>
    public IReadOnlyDictionary<ResourceData, float> Resources => _resources;

    /// <summary>Whether a one-by-one send is running.</summary>
    public bool IsSending => _sending.Count > 0;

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

    float AmountToSend(TriggerBase trigger)
    {
        var kind = trigger.RequiredResource;
        float held = _resources[kind];
        if (_inAirOf.TryGetValue(kind, out var leaving)) held = Settle(held - leaving.Amount);
        float wanted = trigger.CurrentRequiredAmount;
        if (_inAirTo.TryGetValue(trigger, out var coming)) wanted = Settle(wanted - coming.Amount);
        return MathF.Max(MathF.Min(held, wanted), 0f);
    }

    // Tenths of a burst do not add up exactly in floats: what is left after units in the air is taken to the
    // whole number it is a rounding away from, so a pad met by a burst takes no sliver more.
    static float Settle(float amount)
    {
        float whole = MathF.Round(amount);
        return MathF.Abs(amount - whole) < 1e-4f ? whole : amount;
    }

    void Launched(UnitFlight flight)
    {
        ref var to = ref CollectionsMarshal.GetValueRefOrAddDefault(_inAirTo, flight.Trigger!, out _);
        to.Add(flight.Value);
        ref var of = ref CollectionsMarshal.GetValueRefOrAddDefault(_inAirOf, flight.Kind, out _);
        of.Add(flight.Value);
    }

    void Landed(UnitFlight flight)
    {
        if (flight.Trigger != null && _inAirTo.TryGetValue(flight.Trigger, out var to))
        {
            if (to.Remove(flight.Value)) _inAirTo[flight.Trigger] = to;
            else _inAirTo.Remove(flight.Trigger);
        }
        if (_inAirOf.TryGetValue(flight.Kind, out var of))
        {
            if (of.Remove(flight.Value)) _inAirOf[flight.Kind] = of;
            else _inAirOf.Remove(flight.Kind);
        }
    }

    /// <summary>What is on its way: a count of flights and what they carry, exactly 0 once the last has landed.</summary>
    struct InAir
    {
        int flights;
        public float Amount { get; private set; }

        public void Add(float value)
        {
            flights++;
            Amount += value;
        }

        /// <summary>Takes one landed flight off; false when none is left.</summary>
        public bool Remove(float value)
        {
            if (--flights <= 0) return false;
            Amount -= value;
            return true;
        }
    }

    public void SendResourceToTargetSerially(TriggerBase trigger)
    {
        var kind = trigger.RequiredResource;
        if (!_resources.ContainsKey(kind)) return;
        int count = (int)MathF.Floor(AmountToSend(trigger));
        StartCoroutine(SendSerially(kind, trigger, count));
    }

    /// <summary>Asks the one-by-one send to <paramref name="trigger"/> to end at its next step; units in the air still land.</summary>
    public void StopResourceToTargetSerially(TriggerBase trigger)
    {
        if (_sending.ContainsKey(trigger)) _stopSending.Add(trigger);
    }

    IEnumerator SendSerially(ResourceData kind, TriggerBase trigger, int count)
    {
        Host.Log.Info(AmountToSendMessage(count));
        int remaining = count;
        _sending.TryGetValue(trigger, out int running);
        _sending[trigger] = running + 1;
        var target = trigger.transform;
        while (true)
        {
            if (remaining <= 0)
            {
                // A stop asked for while the pad's last send was finishing has nothing left to stop; kept, it
                // would silently cancel the player's next visit to that pad.
                if (!EndSend(trigger)) _stopSending.Remove(trigger);
                yield break;
            }
            // Whichever send to the pad meets its stop request ends and clears it: coming back within one wait
            // ends the new send, and the earlier one goes on with the count it started with.
            if (_stopSending.Remove(trigger))
            {
                EndSend(trigger);
                yield break;
            }
            // Never a unit the pad no longer needs or the player no longer has, whatever else flies meanwhile.
            if (AmountToSend(trigger) < 1f)
            {
                if (!EndSend(trigger)) _stopSending.Remove(trigger);
                yield break;
            }
            var source = transform.Position + UnitLift;
            var flight = UnitPool.Of(Host).Take(kind, source);
            flight.Storage = this;
            flight.Trigger = trigger;
            flight.Value = 1f;
            Launched(flight);
            remaining--;
            flight.Start(moveAnimationSeries, source, target, serialUnitArrived);
            yield return SerialWait;
        }
    }

    // A line per visit to a pad; the usual counts' lines are made once and kept.
    static readonly string?[] amountToSendMessages = new string?[100];

    static string AmountToSendMessage(int count)
    {
        if (count < 0 || count >= amountToSendMessages.Length) return "amount to send: " + count.ToString(CultureInfo.InvariantCulture);
        return amountToSendMessages[count] ??= "amount to send: " + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts a send to <paramref name="trigger"/> as ended; true while others to it still run.</summary>
    bool EndSend(TriggerBase trigger)
    {
        int left = _sending[trigger] - 1;
        if (left > 0)
        {
            _sending[trigger] = left;
            return true;
        }
        _sending.Remove(trigger);
        return false;
    }

    static readonly Action<UnitFlight> serialUnitArrived = flight => flight.Storage!.OnSerialUnitArrived(flight);

    static readonly Action<UnitFlight> burstUnitArrived = flight =>
    {
        var storage = flight.Storage!;
        storage.Landed(flight);
        storage.Deduct(flight.Kind, flight.Value);
        storage.OnResourceUpdated?.Invoke(storage._resources);
        if (flight.Trigger != null) flight.Trigger.ReceiveResource(flight.Kind, flight.Value);
        flight.Then?.Invoke();
    };

    void OnSerialUnitArrived(UnitFlight flight)
    {
        Landed(flight);
        var kind = flight.Kind;
        var trigger = flight.Trigger;
        // A pad already satisfied does not take it: counted there, it would be gone from the pack for nothing
        // and meet the pad's requirement once more. It stays in the pack.
        if (trigger != null && trigger.CurrentRequiredAmount <= 0f) return;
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
        var pool = UnitPool.Of(Host);
        for (int i = 0; count > i; i++)
        {
            var flight = pool.Take(kind, source);
            flight.Storage = this;
            flight.Trigger = trigger;
            flight.Value = valuePerAmount;
            flight.Then = onComplete;
            Launched(flight);
            flight.Start(moveAnimationInstant, source, target, burstUnitArrived);
        }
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
