using Morvek.Tutorial;
using Orrery.SceneGraph;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>Hides the converter until the step is shown, raises it out of the planet, then waits for its first payout.</summary>
public class TutorialStepRiseConverter : TutorialStepBase
{
    public Transform root = null!;
    public TriggerConverter triggerConverter = null!;

    bool _shown;
    readonly Action _conversionComplete;

    public TutorialStepRiseConverter() => _conversionComplete = ConversionComplete;

    protected override void Start()
    {
        // A step shown before it started keeps what it raised.
        if (!_shown) root.gameObject.SetActive(false);
    }

    public override void Show()
    {
        _shown = true;
        TutorialRise.Rise(root);
        triggerConverter.onConversionComplete += _conversionComplete;
    }

    void ConversionComplete()
    {
        triggerConverter.onConversionComplete -= _conversionComplete;
        Complete();
    }
}
