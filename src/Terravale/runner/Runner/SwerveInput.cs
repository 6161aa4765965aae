using System.Numerics;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Input;
using Orrery.Signals;

namespace Morvek.Runner;

/// <summary>
/// Turns finger drags into a per-frame move factor in pixels of a 1080 × 1920 reference screen, so a swipe
/// across the screen means the same on every device. With no finger down, a gamepad's stick or the arrow keys
/// (A and D) swerve at a steady rate instead. Driven by its container: initialized, ticked, disposed.
/// </summary>
public class SwerveInput : IInitializable, ITickable, IDisposable
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    Vector2 _moveFactor;
    /// <summary>A drag component whose size is not above this counts as zero.</summary>
    public float slideTolerance;
    SignalBus _signalBus = null!;
    bool _canTakeInput;
    Vector3 _previousTouchPosition;
    float _screenPixelDensityX;
    float _screenPixelDensityY;
    /// <summary>The move factor of a stick leaning all the way or a held key, in reference pixels per frame.</summary>
    public float keySlide = 16f;
    /// <summary>How far a gamepad's stick must lean (0 to 1) before it swerves; a stick at rest never sits quite at zero.</summary>
    public float stickDeadZone = 0.25f;
    /// <summary>Raised, for its listeners, when a finger goes down.</summary>
    public Action? slideStartEvent;
    /// <summary>Raised, for its listeners, when the finger is lifted.</summary>
    public Action? slideEndEvent;

    InputModule? _input;
    readonly Action startTakingInput;
    readonly Action stopTakingInput;

    public SwerveInput()
    {
        startTakingInput = StartTakingInput;
        stopTakingInput = StopTakingInput;
    }

    /// <summary>The drag of the last frame in reference pixels, current minus previous: right and up are positive.</summary>
    public Vector2 MoveFactor => -_moveFactor;

    internal bool CanTakeInput => _canTakeInput;

    [Inject]
    public void Construct(SignalBus signalBus) => _signalBus = signalBus;

    public void Initialize()
    {
        _input ??= GameHost.RequireCurrent().GetModule<InputModule>();
        _canTakeInput = true;
        _signalBus.Subscribe<RunnerSignals.StartRunSignal>(startTakingInput);
        _signalBus.Subscribe<RunnerSignals.StopRunSignal>(stopTakingInput);
    }

    public void Dispose()
    {
        _signalBus.TryUnsubscribe<RunnerSignals.StartRunSignal>(startTakingInput);
        _signalBus.TryUnsubscribe<RunnerSignals.StopRunSignal>(stopTakingInput);
    }

    public void StartTakingInput()
    {
        if (_input is not null)
        {
            _screenPixelDensityX = _input.ScreenWidth / ReferenceWidth;
            _screenPixelDensityY = _input.ScreenHeight / ReferenceHeight;
        }
        _canTakeInput = true;
    }

    public void StopTakingInput() => _canTakeInput = false;

    public void Tick()
    {
        if (!_canTakeInput || _input is null) return;
        if (_input.GetPointerDown())
        {
            slideStartEvent?.Invoke();
        }
        else if (!_input.GetPointer())
        {
            if (_input.GetPointerUp())
            {
                slideEndEvent?.Invoke();
                _moveFactor = Vector2.Zero;
            }
            else
            {
                // Stored as previous minus current, like a drag: a lean to the right is a negative x.
                _moveFactor.X = -SteadySlide(_input);
                _moveFactor.Y = 0f;
            }
            return;
        }
        else
        {
            var current = _input.PointerPosition;
            _moveFactor.X = Component(_previousTouchPosition.X - current.X, _screenPixelDensityX);
            _moveFactor.Y = Component(_previousTouchPosition.Y - current.Y, _screenPixelDensityY);
        }
        _previousTouchPosition = _input.PointerPosition;
    }

    /// <summary>The stick's lean or the keys' direction, -1 … 1, times <see cref="keySlide"/>: the stick first, then the keys.</summary>
    float SteadySlide(InputModule input)
    {
        float lean = input.Stick.X;
        if (MathF.Abs(lean) > stickDeadZone) return lean * keySlide;
        float keys = 0f;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D)) keys += 1f;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A)) keys -= 1f;
        return keys * keySlide;
    }

    float Component(float drag, float density)
    {
        // Before the first start the screen is unmeasured; such a drag has no size in reference pixels.
        if (density <= 0f) return 0f;
        float value = drag / density;
        return MathF.Abs(value) > slideTolerance ? value : 0f;
    }
}
