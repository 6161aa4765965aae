using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>
/// Moves its object along the sample points of a path, one point after the other, at a speed the nodes can
/// raise or lower; tracks the node it is at and reports trigger nodes, the approach of the next block and the end.
/// </summary>
public class PathFollower : Behaviour
{
    public Path? path;
    int _index;
    Node? _activeNode;
    Block? _nextBlock;
    bool _follow;
    public bool followOnStart;
    public bool stopOnTrigger = true;
    /// <summary>How fast, per second, the speed multiplier moves towards its target.</summary>
    public float smoothSpeed = 5f;
    public FollowRotation followRotation = FollowRotation.None;
    /// <summary>Start again from the first point after the end.</summary>
    public bool loop;
    /// <summary>Progress along the points, 0 … 1.</summary>
    public float relativePosition;
    /// <summary>Distance per second at speed multiplier 1.</summary>
    public float moveSpeed = 10f;
    /// <summary>Raised, for its listeners, with each trigger node the follower reaches.</summary>
    public Action<Node>? onTriggerReached;
    /// <summary>Raised, for its listeners, with the block the next node belongs to (null when that node has none).</summary>
    public Action<Block?>? onApproachingBlock;
    /// <summary>Raised, for its listeners, when the follower passes the last point.</summary>
    public Action? onEndReached;
    /// <summary>Degrees per second of the <see cref="FollowRotation.Forward"/> turning.</summary>
    public float rotationSpeed = 5f;
    float _speedMultiplier = 1f;

    public Node? ActiveNode => _activeNode;

    public bool Follow
    {
        get => _follow;
        set => _follow = value;
    }

    public float RelativePosition => relativePosition;

    public float MoveSpeed
    {
        get => moveSpeed;
        set => moveSpeed = value;
    }

    public float SpeedMultiplier => _speedMultiplier;

    /// <summary>The sample point the follower is heading for.</summary>
    internal int Index => _index;

    protected override void Start()
    {
        if (followOnStart) StartFollowPath();
    }

    /// <summary>Rebuilds the path and follows it from the start, even when the first node is a trigger.</summary>
    public void StartFollowPath()
    {
        if (!HasPath()) return;
        path!.CreatePath();
        if (!HasPoints()) return;
        StartFollow();
        _follow = true;
    }

    /// <summary>Puts the object on the first point of the path as it is built, and follows unless the first node stops it.</summary>
    public void StartFollow()
    {
        if (!HasPath() || !HasPoints()) return;
        ResetToStart();
        var first = _activeNode!;
        if (first.isTrigger)
        {
            if (stopOnTrigger) _follow = false;
            onTriggerReached?.Invoke(first);
        }
        else
        {
            _follow = true;
        }
    }

    /// <summary>Places the object at the point <see cref="relativePosition"/> names, upright on the path's normal there.</summary>
    public void SetRelativePosition()
    {
        if (!HasPath()) return;
        path!.CreatePath();
        if (!HasPoints()) return;
        int count = path.Positions.Count;
        // 1 would name one past the last point.
        int k = Math.Clamp((int)MathF.Floor(relativePosition * count), 0, count - 1);
        transform.Position = path.Positions[k];
        transform.Rotation = MathX.FromToRotation(transform.Up, path.Normals[k]) * transform.Rotation;
    }

    protected override void Update()
    {
        if (!_follow || path is null) return;
        var positions = path.Positions;
        int count = positions.Count;
        if (count == 0 || _activeNode is null)
        {
            // The path was emptied under a running follower.
            _follow = false;
            return;
        }

        if (_index >= count)
        {
            onEndReached?.Invoke();
            if (!loop || !_follow)
            {
                _follow = false;
                return;
            }
            ResetToStart();
        }

        if (Vector3.DistanceSquared(transform.Position, positions[_index]) > 1e-8f)
        {
            StepMove(positions[_index]);
            return;
        }

        _index++;
        if (_index >= count) return;
        StepMove(positions[_index]);

        var node = path.GetClosestNode(positions[_index], _activeNode);
        if (ReferenceEquals(node, _activeNode)) return;
        _activeNode = node;
        var next = path.GetNextNode(node);
        var nextBlock = next?.Block;
        if (node.isTrigger)
        {
            if (stopOnTrigger) _follow = false;
            onTriggerReached?.Invoke(node);
        }
        if (next is not null && (nextBlock is null || !ReferenceEquals(nextBlock, _nextBlock)))
        {
            _nextBlock = nextBlock;
            onApproachingBlock?.Invoke(nextBlock);
        }
    }

    internal void StepMove(Vector3 target)
    {
        float dt = Time.DeltaTime;
        float targetMultiplier = _activeNode is { overrideSpeed: true } n ? n.speedMultiplier : 1f;
        _speedMultiplier = MathX.MoveTowards(_speedMultiplier, targetMultiplier, smoothSpeed * dt);

        transform.Position = MathX.MoveTowards(transform.Position, target, moveSpeed * _speedMultiplier * dt);

        var positions = path!.Positions;
        int count = positions.Count;
        switch (followRotation)
        {
            case FollowRotation.Normal:
            {
                var up = transform.Up;
                var towards = MathX.MoveTowards(up, path.Normals[_index], _speedMultiplier * dt);
                transform.Rotation = MathX.FromToRotation(up, towards) * transform.Rotation;
                break;
            }
            case FollowRotation.Forward:
                TurnTowards(_index + (int)MathF.Ceiling(count / 10f), rotationSpeed * dt);
                break;
            case FollowRotation.HardTurn:
                TurnTowards(_index + 1, _speedMultiplier * 20f * dt);
                break;
        }

        relativePosition = _index / (float)count;
    }

    void TurnTowards(int lookIndex, float maxDegrees)
    {
        var positions = path!.Positions;
        if (lookIndex >= positions.Count) return;
        var towards = positions[lookIndex] - transform.Position;
        if (towards.LengthSquared() < 1e-12f) return;
        var look = MathX.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
        transform.Rotation = MathX.RotateTowards(transform.Rotation, look, maxDegrees);
    }

    void ResetToStart()
    {
        relativePosition = 0f;
        _index = 0;
        transform.Position = path!.Positions[0];
        _activeNode = path.Nodes[0];
        _nextBlock = path.HasBlock ? path.Blocks[0] : null;
    }

    bool HasPath()
    {
        if (path is not null) return true;
        Host.Log.Error($"PathFollower on '{Name}' has no path to follow.");
        return false;
    }

    bool HasPoints()
    {
        if (path!.Positions.Count > 0) return true;
        Host.Log.Error($"PathFollower on '{Name}' can't follow path '{path.Name}': it has no points.");
        _follow = false;
        return false;
    }
}
