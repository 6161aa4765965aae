using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>
/// Turns a child of a path follower towards the first target of the block being approached, while that
/// target is still ahead; otherwise turns back to rest.
/// </summary>
public class PlayerAim : Behaviour
{
    /// <summary>Fraction of the way to the aim rotation covered per second.</summary>
    public float speed = 5f;
    /// <summary>A target must be more than this far ahead along world +z to be aimed at.</summary>
    public float distanceAhead = 1f;
    List<Target> _activeTargets = new();
    PathFollower? _pathFollower;
    bool _hasTarget;
    Vector3 _target;
    readonly Action<Block?> onApproachingBlock;

    public PlayerAim() => onApproachingBlock = OnApproachingBlock;

    internal bool HasTarget => _hasTarget;

    internal IReadOnlyList<Target> ActiveTargets => _activeTargets;

    protected override void Awake()
    {
        _pathFollower = GetComponentInParent<PathFollower>(includeInactive: true);
        if (_pathFollower is null)
            Host.Log.Warning($"PlayerAim on '{Name}' found no PathFollower among its parents; it will not aim.");
    }

    protected override void OnEnable()
    {
        if (_pathFollower is not null) _pathFollower.onApproachingBlock += onApproachingBlock;
    }

    protected override void OnDisable()
    {
        if (_pathFollower is not null) _pathFollower.onApproachingBlock -= onApproachingBlock;
    }

    public void CancelTarget() => _hasTarget = false;

    internal void OnApproachingBlock(Block? nextBlock)
    {
        if (nextBlock is not null && nextBlock.Targets.Count > 0)
        {
            _target = nextBlock.Targets[0].transform.Position;
            _hasTarget = true;
        }
        else
        {
            _hasTarget = false;
        }
    }

    protected override void Update()
    {
        float t = MathF.Min(Time.DeltaTime * speed, 1f);
        var position = transform.Position;
        var aim = Quaternion.Identity;
        if (_hasTarget && _target.Z > position.Z + distanceAhead)
        {
            // Built from world positions, applied as the local rotation.
            var towards = _target - position;
            if (towards.LengthSquared() > 1e-12f) aim = MathX.LookRotation(Vector3.Normalize(towards));
        }
        transform.LocalRotation = MathX.Slerp(transform.LocalRotation, aim, t);
    }
}
