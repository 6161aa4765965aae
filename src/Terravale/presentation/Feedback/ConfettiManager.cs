using Orrery.Injection;
using Orrery.Particles;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace _Project.Scripts._Managers;

/// <summary>Plays the celebration particles; called from the scene's event wiring. An effect authored asleep is woken first.</summary>
public class ConfettiManager : Behaviour
{
    public ParticleSystem? confetti;
    // Received for the scene's wiring; the confetti fires and hears nothing on it.
#pragma warning disable CS0414
    [Inject(Optional = true)] SignalBus? _signalBus = null;
#pragma warning restore CS0414

    public void PlayConfetti()
    {
        if (confetti == null) return;
        if (!confetti.gameObject.ActiveSelf) confetti.gameObject.SetActive(true);
        confetti.Play();
    }
}
