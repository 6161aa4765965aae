using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Planet;

namespace Terravale.Tests.Support;

/// <summary>Writes down every progress and terraform signal of its level from the moment it becomes active.</summary>
sealed class PlanetSignalRecorder : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    public readonly List<float> Progress = new();
    public int TerraformCompletes;

    /// <summary>Puts a recorder into the level scene being built, for <see cref="TinyLevel"/>'s hook.</summary>
    public static void AddTo(Orrery.Scenes.Scene scene) => new GameObject("Signals").AddComponent<PlanetSignalRecorder>();

    protected override void OnEnable()
    {
        _signalBus.Subscribe<PlanetSignals.ProgressUpdateSignal>(OnProgress);
        _signalBus.Subscribe<PlanetSignals.TerraformCompleteSignal>(OnTerraformComplete);
    }

    protected override void OnDisable()
    {
        _signalBus.Unsubscribe<PlanetSignals.ProgressUpdateSignal>(OnProgress);
        _signalBus.Unsubscribe<PlanetSignals.TerraformCompleteSignal>(OnTerraformComplete);
    }

    void OnProgress(PlanetSignals.ProgressUpdateSignal signal) => Progress.Add(signal.Progress);

    void OnTerraformComplete() => TerraformCompletes++;
}
