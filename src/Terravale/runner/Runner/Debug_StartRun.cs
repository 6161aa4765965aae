using Orrery.Injection;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace Morvek.Runner;

/// <summary>Starts the run at the first tap, once per lifetime; for trying levels out.</summary>
public class Debug_StartRun : Behaviour
{
    [Inject] SignalBus _signalBus = null!;
    bool _started;
    InputModule? _input;

    protected override void Awake() => _input = Host.GetModule<InputModule>();

    protected override void Update()
    {
        if (_started || _input is null || !_input.GetPointerDown()) return;
        _started = true;
        _signalBus.Fire(new RunnerSignals.StartRunSignal());
    }
}
