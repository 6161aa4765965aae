using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>One piece of a track (a straight, a corner, a ramp): owns the nodes and targets below it.</summary>
public class Block : Behaviour
{
    Node[] _nodes = Array.Empty<Node>();
    Path? _path;
    Target[] _targets = Array.Empty<Target>();

    public IReadOnlyList<Node> Nodes => _nodes;

    public Path? Path => _path ??= GetComponentInParent<Path>(includeInactive: true);

    /// <summary>The targets below the block, collected when it starts.</summary>
    public IReadOnlyList<Target> Targets => _targets;

    protected override void Start()
    {
        _targets = GetComponentsInChildren<Target>().ToArray();
    }

    /// <summary>Collects the active nodes below the block in hierarchy order.</summary>
    public void GetNodes()
    {
        _nodes = GetComponentsInChildren<Node>().ToArray();
    }
}
