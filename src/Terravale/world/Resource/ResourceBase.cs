using System.Globalization;
using System.Numerics;
using Morvek.Sounds;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Timing;
using Orrery.Tweening;
using Terravale.Generic;
using Terravale.Player;
using Terravale.Signals;
using UI.Floating;

namespace Terravale.Resource;

/// <summary>
/// A harvestable node (a tree, a rock): a growth from 0 to 1 shown by the model of its stage. Every accepted
/// hit lowers the growth, shows a label, plays the cut sound, shakes the node and flies one unit to the player.
/// </summary>
public class ResourceBase : Behaviour
{
    /// <summary>At or below this the node is depleted: growth never rests between 0 and it.</summary>
    public const float CompleteThreshold = 0.01f;
    const float ShakeAboveGrowth = 0.2f;
    static readonly Vector3 UnitLift = new(0f, 1f, 0f);

    public ResourceData resourceData = null!;
    public int variation;
    public float CurrentGrowth;
    /// <summary>Raised with the node when it is depleted.</summary>
    public Action<ResourceBase>? OnResourceComplete;
    [Inject] PlayerStorage _playerStorage = null!;
    [Inject] SignalBus _signalBus = null!;
    [Inject] FloatingImageTextSpawner _floatingImageText = null!;
    [Inject] SoundManager _soundManager = null!;
    float _cooldownTime = 0.5f;
    bool _canHit = true;

    // Listeners that come and go all through play (the reach); told after OnResourceComplete. A list, since
    // adding to and taking from a multicast delegate allocates each time.
    readonly List<Action<ResourceBase>> completeListeners = new();

    internal void AddCompleteListener(Action<ResourceBase> listener) => completeListeners.Add(listener);

    internal void RemoveCompleteListener(Action<ResourceBase> listener) => completeListeners.Remove(listener);

    readonly Action endCooldown;
    readonly Action shakeBack;
    // Subscribers read the hit during the firing; one record per node is filled in for each hit.
    readonly ResourceSignals.ResourceHitSignal hitSignal = new();
    TimerHandle? cooldown;
    Vector3 shakeHome;
    // Each stage's model, made the first time the node shows it and hidden, not destroyed, when the growth moves on.
    readonly List<StageVisual> stages = new();
    static readonly Action<UnitFlight> unitLanded = flight =>
    {
        if (flight.Storage != null) flight.Storage.GainResource(flight.Kind, 1f);
    };

    public ResourceBase()
    {
        endCooldown = () => _canHit = true;
        shakeBack = () => transform.TweenMove(shakeHome, 0.1f);
    }

    public ResourceData ResourceData => resourceData;

    /// <summary>False while the cooldown after an accepted hit runs.</summary>
    public bool CanHit => _canHit;

    protected override void Start()
    {
        SetGrowth(1f, false);
    }

    protected virtual void GrowBy(float factor) => SetGrowth(Math.Clamp(CurrentGrowth + factor, 0f, 1f), false);

    protected virtual void ReduceBy(float factor)
    {
        SetGrowth(CurrentGrowth - factor, false);
        if (CurrentGrowth <= CompleteThreshold)
        {
            SetGrowth(0f, false);
            OnResourceComplete?.Invoke(this);
            for (int i = 0; i < completeListeners.Count; i++) completeListeners[i](this);
        }
    }

    public virtual void SetGrowth(float growth, bool withAnimation)
    {
        CurrentGrowth = Math.Clamp(growth, 0f, 1f);
        var template = resourceData.GetVisual(CurrentGrowth, variation);
        var children = transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            int stage = IndexOfStage(child);
            // Anything else under the node goes, as it always did.
            if (stage < 0) Destroy(child);
            else if (!ReferenceEquals(stages[stage].Template, template)) child.SetActive(false);
        }
        if (template is null) return;

        Transform visual;
        int shown = IndexOfStage(template);
        if (shown < 0)
        {
            visual = template.Instantiate(Host, transform, transform.Position, transform.Rotation, true).transform;
            stages.Add(new StageVisual(template, visual.gameObject, visual.LocalPosition, visual.LocalRotation));
        }
        else
        {
            var kept = stages[shown];
            visual = kept.Visual.transform;
            // A rise still running from an earlier regrowth would pull the model out of place.
            Tweens.Kill(visual);
            visual.LocalPosition = kept.LocalPosition;
            visual.LocalRotation = kept.LocalRotation;
            kept.Visual.SetActive(true);
        }
        if (withAnimation)
        {
            // The new stage rises out of the ground.
            var local = visual.LocalPosition;
            visual.LocalPosition = local - new Vector3(0f, 2f, 0f);
            visual.TweenLocalMoveY(local.Y, 0.5f).SetEase(Ease.OutSine);
        }
    }

    int IndexOfStage(GameObject visual)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            if (ReferenceEquals(stages[i].Visual, visual))
            {
                if (!visual.IsDestroyed) return i;
                stages.RemoveAt(i);
                return -1;
            }
        }
        return -1;
    }

    int IndexOfStage(Prefab template)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            if (!ReferenceEquals(stages[i].Template, template)) continue;
            if (!stages[i].Visual.IsDestroyed) return i;
            // Someone else destroyed the model; a fresh one is made.
            stages.RemoveAt(i);
            return -1;
        }
        return -1;
    }

    readonly record struct StageVisual(Prefab Template, GameObject Visual, Vector3 LocalPosition, Quaternion LocalRotation);

    /// <summary>Knocks units off the node. Callers check <see cref="HasRemaining"/> first: the node does not.</summary>
    public virtual void Hit(float hitStrength)
    {
        if (!_canHit) return;
        float unitsGained = resourceData.unitReductionPerHit * hitStrength;
        ReduceBy(unitsGained / resourceData.unitsPerResource);
        hitSignal.Resource = this;
        hitSignal.Position = transform.Position;
        hitSignal.UnitsGained = unitsGained;
        _signalBus.Fire(hitSignal);
        PlayHitVisuals(unitsGained);
        _canHit = false;
        cooldown = cooldown is null ? Host.Timers.After(_cooldownTime, endCooldown, this) : Host.Timers.Restart(cooldown, _cooldownTime);
    }

    void PlayHitVisuals(float unitsGained)
    {
        var random = Host.Random;
        var position = transform.Position;

        float rise = random.Range(0f, 2f);
        var label = WholeNumberText(MathF.Ceiling(unitsGained));
        _floatingImageText.Spawn(position + UnitLift * (3f + rise), label, resourceData.unitPreviewSprite);

        _soundManager.Spawn(resourceData.cutSound, position, 1f, random.Range(0.8f, 1.2f));

        if (CurrentGrowth > ShakeAboveGrowth)
        {
            float dx = random.Range(-0.15f, 0.15f);
            float dy = random.Range(-0.15f, 0f);
            float dz = random.Range(-0.15f, 0.15f);
            shakeHome = position;
            transform.TweenMove(position + new Vector3(dx, dy, dz), 0.1f).OnComplete(shakeBack);
        }

        var storage = _playerStorage;
        var flight = UnitPool.Of(Host).Take(resourceData, position + UnitLift);
        flight.Storage = storage;
        flight.Start(storage.DefaultMoveToPlayerAnimation, position, storage.transform, unitLanded);
    }

    // Hits knock off a few units, so their labels come from the table made once.
    static string WholeNumberText(float value) =>
        NumberTexts.OfWhole(value) ?? value.ToString("0", CultureInfo.InvariantCulture);

    public virtual float GetGrowth() => CurrentGrowth;

    public virtual bool HasRemaining() => CurrentGrowth > 0f;
}
