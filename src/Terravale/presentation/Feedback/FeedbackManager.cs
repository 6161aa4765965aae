using System.Numerics;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Signals;

namespace Morvek;

/// <summary>Plays the designer's feedback sequences on resource hits, and offers win, lose and haptic entry points for scene events.</summary>
public class FeedbackManager : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    [Inject] HapticsManager _hapticsManager = null!;
    public FeedbackPlayer? resourceHitFb;
    public FeedbackPlayer? winFb;
    public FeedbackPlayer? loseFb;

    readonly Action<ResourceSignals.ResourceHitSignal> onResourceGain;

    /// <summary>The hit whose sequence is playing, for the feedbacks that take after it (the chips' look); null between hits.</summary>
    public ResourceSignals.ResourceHitSignal? CurrentHit { get; private set; }
    readonly Action<ViewMessage> onMessage;

    public FeedbackManager()
    {
        onResourceGain = OnResourceGain;
        onMessage = OnMessage;
    }

    protected override void OnEnable()
    {
        _signalBus.Subscribe(onResourceGain);
        Host.GetModule<UIModule>().Message += onMessage;
    }

    protected override void OnDisable()
    {
        _signalBus.TryUnsubscribe(onResourceGain);
        if (Host.TryGetModule<UIModule>(out var ui)) ui.Message -= onMessage;
    }

    /// <summary>Interface messages that name their source (button presses) give a light tick.</summary>
    void OnMessage(ViewMessage? message)
    {
        if (message?.Source != null) _hapticsManager.PlayHaptic(HapticType.Selection);
    }

    void OnResourceGain(ResourceSignals.ResourceHitSignal signal)
    {
        // Played where the node stands, so what the sequence throws comes off the node that was hit.
        if (resourceHitFb == null) return;
        CurrentHit = signal;
        try
        {
            resourceHitFb.PlayFeedbacks(signal.Position);
        }
        finally
        {
            CurrentHit = null;
        }
    }

    public void OnLevelComplete() => winFb?.PlayFeedbacks();

    public void OnLevelFail() => loseFb?.PlayFeedbacks();

    public void LevelComplete() => _hapticsManager.PlayHaptic(HapticType.Success);

    public void LevelFail() => _hapticsManager.PlayHaptic(HapticType.HeavyImpact);

    public void Callback() => _hapticsManager.PlayHaptic(HapticType.MediumImpact);

    public void LockDestroyCallback() => _hapticsManager.PlayHaptic(HapticType.HeavyImpact);

    public void ActivateFeedback(Prefab? particle, Vector3 position, Quaternion rotation, FeedbackPlayer? feedbacks, HapticType hapticType)
    {
        _hapticsManager.PlayHaptic(hapticType);
        if (feedbacks != null) feedbacks.PlayFeedbacks();
        particle?.Instantiate(Host, null, position, rotation);
    }

    public Gradient GetGradient(Color color1, float alpha1, Color color2, float alpha2)
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            new[] { new GradientColorKey(color1, 0f), new GradientColorKey(color2, 1f) },
            new[] { new GradientAlphaKey(alpha1, 0f), new GradientAlphaKey(alpha2, 1f) });
        return gradient;
    }
}
