using System.Numerics;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Particles;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Tweening;
using Terravale.Generic;
using Terravale.Planet;
using Terravale.Trigger;

namespace Terravale.Environment;

/// <summary>
/// The ship on the planet: opens its door and shows its boarding pad when the planet is terraformed, and,
/// once the character is aboard, closes the door, spins, lifts off and completes the level during the ascent.
/// </summary>
public class ShipController : Behaviour
{
    public const string SetLevelCompleteMethod = nameof(SetLevelComplete);

    /// <summary>The boarding pad, authored inactive so that nobody boards before the door is open.</summary>
    public TriggerBase trigger = null!;
    public Transform door = null!;
    /// <summary>World Euler angles of the open door.</summary>
    public Vector3 openRotation;
    public FeedbackPlayer? prepareFb;
    /// <summary>Where the slow first lift ends.</summary>
    public Transform slowMoveTo = null!;
    /// <summary>The battery display that follows the world bending; hidden when the launch begins.</summary>
    public Component? shipBatteryCurve;
    public ParticleSystem? completeParticle;
    [Inject] SignalBus _signalBus = null!;
    [Inject] SoundManager _soundManager = null!;
    [Inject] LevelManager _levelManager = null!;
    Vector3 _closeRotation;
    public AudioClip? doorOpenClip;
    public AudioClip? doorCloseClip;
    public AudioClip? launchClip;

    readonly Action _prepareShipForLaunch;
    readonly Action _onDoorOpened;
    readonly Action _onDoorClosed;
    readonly Action _onSlowLiftDone;

    public ShipController()
    {
        _prepareShipForLaunch = PrepareShipForLaunch;
        _onDoorOpened = OnDoorOpened;
        _onDoorClosed = OnDoorClosed;
        _onSlowLiftDone = OnSlowLiftDone;
    }

    protected override void OnEnable() => _signalBus.Subscribe<PlanetSignals.TerraformCompleteSignal>(_prepareShipForLaunch);

    protected override void OnDisable() => _signalBus.Unsubscribe<PlanetSignals.TerraformCompleteSignal>(_prepareShipForLaunch);

    protected override void Start() => _closeRotation = door.EulerAngles;

    /// <summary>Opens the door; the pad shows only when the door is fully open.</summary>
    public void PrepareShipForLaunch()
    {
        PlaySound(doorOpenClip);
        door.TweenRotate(openRotation, 1f, RotateMode.Fast).OnComplete(_onDoorOpened);
        if (completeParticle is not null) completeParticle.Play();
    }

    void OnDoorOpened()
    {
        trigger.gameObject.SetActive(true);
        transform.TweenPunchScale(new Vector3(0.1f), 0.5f, 10, 1f);
    }

    /// <summary>The character is aboard: the camera pulls back, the pad goes, the door closes and the ship takes off.</summary>
    public void PrepareAndLaunch()
    {
        _signalBus.Fire(new PlanetSignals.PrepareTakeoffSignal());
        if (prepareFb is not null) prepareFb.PlayFeedbacks();
        if (shipBatteryCurve is not null) shipBatteryCurve.gameObject.SetActive(false);
        // The pad is part of the ship: left showing, it would climb and spin with it under the closed door.
        trigger.gameObject.SetActive(false);
        PlaySound(doorCloseClip);
        door.TweenRotate(_closeRotation, 0.5f, RotateMode.Fast).OnComplete(_onDoorClosed);
    }

    void OnDoorClosed()
    {
        PlaySound(launchClip);
        // Four full turns: the shortest-way mode would see (0, 360, 0) as no turn at all.
        transform.TweenRotate(new Vector3(0f, 360f, 0f), 0.25f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(4, LoopType.Incremental);
        transform.TweenMove(slowMoveTo.Position, 1f).SetEase(Ease.InCirc).OnComplete(_onSlowLiftDone);
    }

    void OnSlowLiftDone()
    {
        // Straight up from where it stands; the world point 100 × up would drift it towards the origin.
        transform.TweenMove(transform.Position + 100f * transform.Up, 5f);
        // The next level loads while the ship is still climbing.
        Invoke(SetLevelCompleteMethod, 2f);
    }

    void SetLevelComplete()
    {
        Host.Log.Info("SetLevelComplete");
        _levelManager.LevelComplete();
    }

    /// <summary>Authoring: the door as it stands now is the open door.</summary>
    void GetOpenRotation() => openRotation = door.EulerAngles;

    void PlaySound(AudioClip? clip) => _soundManager.Spawn(clip, transform.Position, 1f, 1f);
}
