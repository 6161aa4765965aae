using Orrery.Feedback;
using Orrery.Injection;
using _Project.Scripts._Managers;

namespace Morvek;

/// <summary>
/// A level's feedback: the feedback manager and the confetti, found in the scene, and the feedbacks of the
/// manager's sequences queued for injection (a haptic one needs the haptics manager).
/// </summary>
public sealed class FeedbackInstaller : ComponentInstaller
{
    public FeedbackManager feedbackManager = null!;

    public override void InstallBindings()
    {
        Container.Bind<FeedbackManager>().FromComponentInHierarchy().AsSingle();
        Container.Bind<ConfettiManager>().FromComponentInHierarchy().AsSingle();
        Queue(feedbackManager.resourceHitFb);
        Queue(feedbackManager.winFb);
        Queue(feedbackManager.loseFb);
    }

    void Queue(FeedbackPlayer? sequence)
    {
        if (sequence is null) return;
        foreach (var feedback in sequence.feedbacks)
            if (feedback is not null) Container.QueueForInject(feedback);
    }
}
