using Morvek.Tutorial;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>Waits for a pad's requirement to be met.</summary>
public class TutorialStepTriggerBase : TutorialStepBase
{
    public TriggerBase trigger = null!;

    readonly Action _triggerSatisfied;

    public TutorialStepTriggerBase() => _triggerSatisfied = TriggerSatisfied;

    public override void Show() => trigger.onTriggerSatisfied += _triggerSatisfied;

    void TriggerSatisfied()
    {
        trigger.onTriggerSatisfied -= _triggerSatisfied;
        Complete();
    }
}
