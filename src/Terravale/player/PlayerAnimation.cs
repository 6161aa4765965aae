using Orrery.Animation;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Signals;

namespace Terravale.Player;

/// <summary>
/// The character's animation: a walk/run blend on the base layer that follows the drag, and the swing on the
/// upper-body layer, whose "HitStart" and "HitStop" events open and close the tool's hit window.
/// </summary>
public class PlayerAnimation : Behaviour
{
    public const int BaseLayer = 0;
    public const int UpperBodyLayer = 1;
    public const string HitStartEvent = "HitStart";
    public const string HitStopEvent = "HitStop";

    public LinearMixerTransition moveBlendTransition = null!;
    public float moveSmoothing = 5f;
    public AvatarMask? upperBodyMask;
    public ClipTransition swingClip = null!;
    [Inject] AnimationPlayer _animationPlayer = null!;
    [Inject] PlayerMover _player = null!;
    [Inject] SignalBus _signalBus = null!;
    LinearMixerState? _moveBlendState;
    float _lastSpeed;

    readonly Action _doSwing;
    readonly Action _swingStart;
    readonly Action _swingEnd;
    readonly Action _fadeOutUpperBody;

    public PlayerAnimation()
    {
        _doSwing = DoSwing;
        _swingStart = SwingStart;
        _swingEnd = SwingEnd;
        _fadeOutUpperBody = () => _animationPlayer.Layer(UpperBodyLayer).StartFade(0f, 0.1f);
    }

    /// <summary>The blend's parameter of the last frame, 0 standing to 1 running.</summary>
    public float Speed => _lastSpeed;

    protected override void OnEnable()
    {
        _animationPlayer.Layer(UpperBodyLayer).Mask = upperBodyMask;
        _moveBlendState = (LinearMixerState)_animationPlayer.Layer(BaseLayer).Play(moveBlendTransition, 0.3f, FadeMode.FixedSpeed);
        _signalBus.Subscribe<PlayerSignals.SwingCommandSignal>(_doSwing);
        WarnIfMissing(HitStartEvent);
        WarnIfMissing(HitStopEvent);
        swingClip.Events.SetCallback(HitStartEvent, _swingStart);
        swingClip.Events.SetCallback(HitStopEvent, _swingEnd);
    }

    protected override void OnDisable() => _signalBus.TryUnsubscribe<PlayerSignals.SwingCommandSignal>(_doSwing);

    // A swing without its events would never open the tool's hit window.
    void WarnIfMissing(string eventName)
    {
        var events = swingClip.Clip.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Name == eventName) return;
        Host.Log.Warning($"The swing clip '{swingClip.Clip.Name}' has no event \"{eventName}\"; the tool cannot hit.");
    }

    public void DoSwing()
    {
        var state = (ClipState)_animationPlayer.Layer(UpperBodyLayer).Play(swingClip, 0.1f, FadeMode.FixedSpeed);
        state.Events.OnEnd = _fadeOutUpperBody;
    }

    public void SwingStart() => _signalBus.Fire(_swingStartSignal);

    public void SwingEnd() => _signalBus.Fire(_swingEndSignal);

    // The swing's signals carry nothing, so one record of each serves every swing.
    readonly PlayerSignals.SwingStartSignal _swingStartSignal = new();
    readonly PlayerSignals.SwingEndSignal _swingEndSignal = new();

    protected override void Update()
    {
        if (_moveBlendState is null) return;
        float speed = Math.Clamp(_lastSpeed + Time.DeltaTime * moveSmoothing, 0f, _player.MoveDir.Length());
        _moveBlendState.Parameter = Math.Clamp(speed, 0f, 1f);
        _lastSpeed = speed;
    }
}
