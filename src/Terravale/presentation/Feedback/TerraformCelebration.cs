using _Project.Scripts._Managers;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Planet;

namespace Morvek;

/// <summary>
/// The level's wiring of its win feedback: when the whole planet is green, the win sequence, the success haptic
/// and the confetti. Like the ship's door, it plays again when a finished level is opened again.
/// </summary>
public sealed class TerraformCelebration : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    [Inject] FeedbackManager _feedbackManager = null!;
    [Inject] ConfettiManager _confettiManager = null!;

    readonly Action celebrate;

    public TerraformCelebration() => celebrate = Celebrate;

    protected override void OnEnable() => _signalBus.Subscribe<PlanetSignals.TerraformCompleteSignal>(celebrate);

    protected override void OnDisable() => _signalBus.TryUnsubscribe<PlanetSignals.TerraformCompleteSignal>(celebrate);

    void Celebrate()
    {
        _feedbackManager.OnLevelComplete();
        _feedbackManager.LevelComplete();
        _confettiManager.PlayConfetti();
    }
}
