using System.Globalization;
using System.Numerics;
using Morvek.Sounds;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.Tweening;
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

    readonly Action endCooldown;

    public ResourceBase() => endCooldown = () => _canHit = true;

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
        }
    }

    public virtual void SetGrowth(float growth, bool withAnimation)
    {
        CurrentGrowth = Math.Clamp(growth, 0f, 1f);
        var children = transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) Destroy(children[i].gameObject);

        var template = resourceData.GetVisual(CurrentGrowth, variation);
        if (template is null) return;
        var visual = template.Instantiate(Host, transform, transform.Position, transform.Rotation, true).transform;
        if (withAnimation)
        {
            // The new stage rises out of the ground.
            var local = visual.LocalPosition;
            visual.LocalPosition = local - new Vector3(0f, 2f, 0f);
            visual.TweenLocalMoveY(local.Y, 0.5f).SetEase(Ease.OutSine);
        }
    }

    /// <summary>Knocks units off the node. Callers check <see cref="HasRemaining"/> first: the node does not.</summary>
    public virtual void Hit(float hitStrength)
    {
        if (!_canHit) return;
        float unitsGained = resourceData.unitReductionPerHit * hitStrength;
        ReduceBy(unitsGained / resourceData.unitsPerResource);
        _signalBus.Fire(new ResourceSignals.ResourceHitSignal
        {
            Resource = this,
            Position = transform.Position,
            UnitsGained = unitsGained,
        });
        PlayHitVisuals(unitsGained);
        _canHit = false;
        Host.Timers.After(_cooldownTime, endCooldown, this);
    }

    void PlayHitVisuals(float unitsGained)
    {
        var random = Host.Random;
        var position = transform.Position;

        float rise = random.Range(0f, 2f);
        var label = MathF.Ceiling(unitsGained).ToString("0", CultureInfo.InvariantCulture);
        _floatingImageText.Spawn(position + UnitLift * (3f + rise), label, resourceData.unitPreviewSprite);

        _soundManager.Spawn(resourceData.cutSound, position, 1f, random.Range(0.8f, 1.2f));

        if (CurrentGrowth > ShakeAboveGrowth)
        {
            float dx = random.Range(-0.15f, 0.15f);
            float dy = random.Range(-0.15f, 0f);
            float dz = random.Range(-0.15f, 0.15f);
            var node = transform;
            node.TweenMove(position + new Vector3(dx, dy, dz), 0.1f).OnComplete(() => node.TweenMove(position, 0.1f));
        }

        var kind = resourceData;
        var storage = _playerStorage;
        var unit = LaunchUnit(position + UnitLift);
        storage.DefaultMoveToPlayerAnimation.DoAnimation(position, storage.transform, unit, () =>
        {
            if (unit != null) Destroy(unit);
            if (storage != null) storage.GainResource(kind, 1f);
        });
    }

    GameObject LaunchUnit(Vector3 at)
    {
        if (resourceData.unitPreviewObject is { } template)
            return template.Instantiate(Host, null, at, Quaternion.Identity, true);
        Host.Log.Warning($"Resource {resourceData.resourceId} has no unit object; a bare one flies in its place.");
        var bare = new GameObject("Unit " + resourceData.resourceId);
        bare.transform.Position = at;
        return bare;
    }

    public virtual float GetGrowth() => CurrentGrowth;

    public virtual bool HasRemaining() => CurrentGrowth > 0f;
}
