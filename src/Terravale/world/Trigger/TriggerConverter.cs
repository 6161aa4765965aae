using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.SceneGraph;
using Terravale.Player;
using Terravale.Resource;

namespace Terravale.Trigger;

/// <summary>
/// A pad that takes a burst of the player's units, runs its machine once per landed unit and pays the same
/// amount back as another kind, one to one.
/// </summary>
public class TriggerConverter : TriggerBase
{
    const int MaxPayoutFlights = 10;
    static readonly Vector3 UnitLift = new(0f, 1f, 0f);

    public MoveBase moveAnimation = new();
    public ResourceData convertTo = null!;
    public MachineAnimationBase machineAnimation = null!;
    PlayerStorage? _playerStorage;
    /// <summary>Raised at the end of every payout step.</summary>
    public Action? onConversionComplete;
    bool _isConverting;

    static readonly Action<UnitFlight> payoutLanded = flight =>
    {
        if (flight.Storage != null) flight.Storage.GainResource(flight.Kind, flight.Value);
        flight.Trigger!.onFed?.Invoke();
    };

    readonly Action resourcesReceived;
    readonly Action sendConvertedResources;

    public TriggerConverter()
    {
        resourcesReceived = ResourcesReceived;
        sendConvertedResources = SendConvertedResources;
    }

    // Fed means paid back: until a payout lands, the delivered units are in neither the storage nor the pad.
    protected override bool FedOnReceipt => false;

    /// <summary>A burst was sent and its first payout step has not run yet.</summary>
    public bool IsConverting => _isConverting;

    public override void OnPlayerEnter(PlayerStorage playerStorage)
    {
        if (_isConverting) return;
        if (playerStorage.CanSendResourceToTarget(this))
        {
            _isConverting = true;
            playerStorage.SendResourceToTargetInstant(this, resourcesReceived);
            machineAnimation.InputAnimation(null);
        }
        _playerStorage = playerStorage;
    }

    // A conversion runs to its end whether the player stays or not.
    public override void OnPlayerExit(PlayerStorage playerStorage)
    {
    }

    /// <summary>One burst flight landed: the machine processes it and then pays out.</summary>
    public void ResourcesReceived() => machineAnimation.ProcessAnimation(sendConvertedResources);

    void SendConvertedResources()
    {
        _isConverting = false;
        machineAnimation.OutputAnimation(null);
        float delivered = requiredAmount - _currentRequiredAmount;
        _currentRequiredAmount = requiredAmount;
        float valuePerAmount = delivered > MaxPayoutFlights ? delivered / MaxPayoutFlights : 1f;
        float count = MathF.Min(delivered, MaxPayoutFlights);
        var storage = _playerStorage;
        if (count > 0f && storage != null)
        {
            var source = transform.Position;
            var pool = UnitPool.Of(Host);
            for (int i = 0; count > i; i++)
            {
                var flight = pool.Take(convertTo, source + UnitLift);
                flight.Storage = storage;
                flight.Trigger = this;
                flight.Value = valuePerAmount;
                flight.Start(moveAnimation, source, storage.transform, payoutLanded);
            }
        }
        onConversionComplete?.Invoke();
    }
}
