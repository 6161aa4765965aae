/*
 * Sets the particle system's start colour from each progress signal that arrives while the
 * component is enabled.
 */
using Orrery.Injection;
using Orrery.Particles;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace Terravale.Planet;

/// <summary>Tints a particle effect from one colour to another as the planet's progress rises.</summary>
public class PlanetParticles : Behaviour
{
    public Color fromColor = Color.White;
    public Color toColor = Color.White;
    public ParticleSystem particle = null!;
    [Inject] SignalBus _signalBus = null!;

    /// <summary>
    /// Kept in a field so that disabling unsubscribes the same delegate instance that enabling
    /// subscribed.
    /// </summary>
    readonly Action<PlanetSignals.ProgressUpdateSignal> _onPlanetProgress;

    public PlanetParticles() => _onPlanetProgress = OnPlanetProgress;

    protected override void OnEnable() => _signalBus.Subscribe(_onPlanetProgress);

    protected override void OnDisable() => _signalBus.Unsubscribe(_onPlanetProgress);

    /// <summary>
    /// Progress 0.25 gives a colour a quarter of the way to toColor; values above 1 stay at
    /// toColor.
    /// </summary>
    void OnPlanetProgress(PlanetSignals.ProgressUpdateSignal signal) =>
        particle.StartColor = Color.Lerp(fromColor, toColor, Math.Clamp(signal.Progress, 0f, 1f));
}
