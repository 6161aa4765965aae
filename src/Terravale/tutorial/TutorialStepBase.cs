using Orrery.SceneGraph;

namespace Morvek.Tutorial;

/// <summary>One step of a tutorial: it may reveal part of the level when shown, and raises its completion when its goal is reached.</summary>
public class TutorialStepBase : Behaviour
{
    /// <summary>Raised by the step when its goal is reached.</summary>
    public Action? onComplete;

    /// <summary>The step becomes the current one.</summary>
    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    protected void Complete() => onComplete?.Invoke();
}
