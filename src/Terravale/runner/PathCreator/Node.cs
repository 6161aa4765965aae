using System.Numerics;
using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>A point of a block's centre line: its position is on the line, its up axis is the surface normal there.</summary>
public class Node : Behaviour
{
    Path? _path;
    Block? _block;
    /// <summary>While this is a follower's active node, its speed multiplier aims at <see cref="speedMultiplier"/> instead of 1.</summary>
    public bool overrideSpeed;
    public float speedMultiplier = 1f;
    /// <summary>Followers report reaching this node, and stop there if they stop on triggers.</summary>
    public bool isTrigger;
    /// <summary>Tells listeners which trigger this is; the kit itself never reads it.</summary>
    public int triggerIndex;
    /// <summary>The middle point of a curve from the previous node to the next one.</summary>
    public bool isBezier;
    /// <summary>Generated between two blocks by the path.</summary>
    public bool isConnector;

    public Path? Path => _path ??= GetComponentInParent<Path>(includeInactive: true);

    public Block? Block => _block ??= GetComponentInParent<Block>(includeInactive: true);

    public Vector3 Position => transform.Position;

    public Vector3 Normal => transform.Up;
}
