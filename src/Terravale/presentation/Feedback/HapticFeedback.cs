using System.Numerics;
using Orrery.Feedback;
using Orrery.Injection;

namespace Morvek;

/// <summary>A feedback of a designer's sequence that asks the haptics manager for one vibration.</summary>
public sealed class HapticFeedback : Orrery.Feedback.Feedback
{
    [Inject] HapticsManager _hapticsManager = null!;
    public HapticType hapticType = HapticType.MediumImpact;

    public override void Play(FeedbackPlayer player, Vector3 position) => _hapticsManager.PlayHaptic(hapticType);
}
