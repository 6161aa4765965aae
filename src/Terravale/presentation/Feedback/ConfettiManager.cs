using Orrery.Injection;
using Orrery.Particles;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace _Project.Scripts._Managers;

/// <summary>Plays the celebration particles; called from the scene's event wiring.</summary>
public class ConfettiManager : Behaviour
{
    public ParticleSystem? confetti;
    [Inject(Optional = true)] SignalBus? _signalBus = null;

    /// <summary>The bus the manager was given; nothing is fired or received on it yet.</summary>
    public SignalBus? SignalBus => _signalBus;

    public void PlayConfetti()
    {
        if (confetti != null) confetti.Play();
    }
}
