using Morvek.Tutorial;

namespace Terravale.Tutorial;

/// <summary>Hides its own object until the step is shown, then raises it out of the planet; it never completes.</summary>
public class TutorialStepRiseUp : TutorialStepBase
{
    bool _shown;

    protected override void Start()
    {
        // Showing the step wakes its object, and with it this start: it must not hide what it just raised.
        if (!_shown) gameObject.SetActive(false);
    }

    public override void Show()
    {
        _shown = true;
        TutorialRise.Rise(transform);
    }
}
