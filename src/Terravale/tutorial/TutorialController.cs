using Orrery.SceneGraph;

namespace Morvek.Tutorial;

/// <summary>
/// Runs a level's tutorial steps in order: shows the current step, and when it completes, reports its index and
/// shows the next. Progress is not kept: every load of the scene starts at the first step (a level's
/// `TutorialResume` then catches up with the restored tiles).
/// </summary>
// Starts after the steps, so a first step that rises is not hidden again by its own start.
[ExecutionOrder(50)]
public class TutorialController : Behaviour
{
    public const string NoStepsMessage = "The tutorial has no steps; it does nothing.";

    public List<TutorialStepBase> tutorialSteps = new();
    /// <summary>Raised with the index of the step that just completed.</summary>
    public Action<int>? onStepComplete;
    int _stepIndex;

    readonly Action _stepComplete;

    public TutorialController() => _stepComplete = StepComplete;

    public int StepIndex => _stepIndex;

    protected override void Start()
    {
        if (tutorialSteps.Count == 0)
        {
            Host.Log.Warning(NoStepsMessage);
            return;
        }
        ShowStep(_stepIndex);
    }

    void ShowStep(int index)
    {
        var step = tutorialSteps[index];
        // Listened to first: a step whose goal was reached before it is shown completes as it is shown.
        step.onComplete += _stepComplete;
        step.Show();
    }

    /// <summary>Completes the current step and every step after it up to <paramref name="index"/>, showing each in turn.</summary>
    public void CompleteThrough(int index)
    {
        while (_stepIndex <= index && _stepIndex < tutorialSteps.Count) StepComplete();
    }

    void StepComplete()
    {
        // Removed first, so later raises of the same step do nothing.
        tutorialSteps[_stepIndex].onComplete -= _stepComplete;
        onStepComplete?.Invoke(_stepIndex);
        _stepIndex++;
        if (_stepIndex < tutorialSteps.Count) ShowStep(_stepIndex);
    }
}
