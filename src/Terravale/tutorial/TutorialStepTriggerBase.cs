using Morvek.Tutorial;
using Terravale.Trigger;

namespace Terravale.Tutorial;

/// <summary>Waits for a pad's requirement to be met; a pad met before the step is shown completes it as it is shown.</summary>
public class TutorialStepTriggerBase : TutorialStepBase
{
    public TriggerBase trigger = null!;

    bool _shown;
    bool _satisfied;
    readonly Action _triggerSatisfied;

    public TutorialStepTriggerBase() => _triggerSatisfied = TriggerSatisfied;

    // Listens while active, current or not: a player may feed the pad before the steps ahead of it are done,
    // and the pad raises its satisfaction only once.
    protected override void OnEnable() => trigger.onTriggerSatisfied += _triggerSatisfied;

    protected override void OnDisable() => trigger.onTriggerSatisfied -= _triggerSatisfied;

    public override void Show()
    {
        _shown = true;
        if (_satisfied) Complete();
    }

    void TriggerSatisfied()
    {
        if (_satisfied) return;
        _satisfied = true;
        if (_shown) Complete();
    }
}
