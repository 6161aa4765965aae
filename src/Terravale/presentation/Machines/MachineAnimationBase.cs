using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>
/// What a converter pad asks of its machine: animate the input, the processing and the output phases and
/// call back when each is over. This base animates nothing and never calls back, so a pad given it never
/// pays out; pads are given a machine that does.
/// </summary>
public class MachineAnimationBase : Behaviour
{
    public virtual void InputAnimation(Action? onComplete)
    {
    }

    public virtual void ProcessAnimation(Action? onComplete)
    {
    }

    public virtual void OutputAnimation(Action? onComplete)
    {
    }
}
