using System.Numerics;
using Orrery.SceneGraph;

namespace Morvek.PathCreator;

/// <summary>
/// A runner track: turns the node chain of the blocks below it into a dense list of sample points, one
/// normal per point, evenly spaced along the line, and answers which node a point belongs to.
/// </summary>
public class Path : Behaviour
{
    public const string ConnectorName = "Node [Procedural]";

    /// <summary>Height added above the higher of two seam nodes when a connector is generated.</summary>
    public float transitionHeight = 3f;
    List<Vector3> _positions = new();
    List<Vector3> _normals = new();
    Block[]? _blocks;
    List<Node> _nodes = new();
    /// <summary>Samples per straight segment; a curved segment gets twice as many.</summary>
    public int resolution = 10;
    Vector3 _p0;
    Vector3 _p1;
    Vector3 _p2;
    Vector3 _pt;
    bool _isBezier;
    List<Node> _createdNodes = new();
    int _updatedResolution;
    float _distributionResolution;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Block> Blocks => _blocks ?? Array.Empty<Block>();

    public IReadOnlyList<Node> Nodes => _nodes;

    public bool HasBlock => _blocks is { Length: > 0 };

    /// <summary>Points after even distribution per point sampled; 0 until the path is built.</summary>
    internal float DistributionResolution => _distributionResolution;

    internal IReadOnlyList<Node> CreatedNodes => _createdNodes;

    /// <summary>Re-collects the nodes when the active nodes below no longer match the list, as the editor does on every change.</summary>
    public void OnValidate()
    {
        if (GetComponentsInChildren<Node>().Count != _nodes.Count) GetNodes();
    }

    /// <summary>Collects the active blocks below the path and their nodes, block by block, in hierarchy order.</summary>
    public void GetNodes()
    {
        _nodes = new List<Node>();
        var blocks = new List<Block>();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(blocks);
        _blocks = blocks.ToArray();
        foreach (var block in _blocks)
        {
            block.GetNodes();
            _nodes.AddRange(block.Nodes);
        }
    }

    /// <summary>Rebuilds the sample points and normals from the nodes as they stand now.</summary>
    public void CreatePath()
    {
        _positions.Clear();
        _normals.Clear();
        GetNodes();
        GeneratePointsAndNormals(_nodes);
    }

    /// <summary>Spaces the current sample points evenly along the line.</summary>
    public void ApplyDistribute()
    {
        if (_positions.Count == 0) return;
        DistributeEvenly(_positions.ToArray());
    }

    /// <summary>The node at, or next ahead of, sample point <paramref name="pathIndex"/>; null past the last node.</summary>
    public Node? GetNode(int pathIndex)
    {
        float pointsPerGap = _distributionResolution * resolution;
        if (pointsPerGap <= 0f || pathIndex < 0) return null;
        int index = (int)MathF.Ceiling(pathIndex / pointsPerGap);
        return index >= _nodes.Count ? null : _nodes[index];
    }

    /// <summary>
    /// The node a point at <paramref name="position"/> belongs to, starting from <paramref name="lastNode"/>: the next node
    /// once it is nearer than the last one, so the answer moves at most one node forward per call.
    /// </summary>
    public Node GetClosestNode(Vector3 position, Node lastNode)
    {
        ArgumentNullException.ThrowIfNull(lastNode);
        int n = _nodes.Count;
        if (n == 0 || ReferenceEquals(_nodes[n - 1], lastNode)) return lastNode;
        float d0 = Vector3.DistanceSquared(position, lastNode.Position);
        for (int i = 0; i < n - 1; i++)
        {
            if (!ReferenceEquals(_nodes[i], lastNode)) continue;
            var next = _nodes[i + 1];
            if (Vector3.DistanceSquared(next.Position, position) < d0) return next;
        }
        return lastNode;
    }

    /// <summary>The node after <paramref name="node"/>; null for the last node or a node not on the path.</summary>
    public Node? GetNextNode(Node? node)
    {
        for (int i = 0; i < _nodes.Count - 1; i++)
            if (ReferenceEquals(_nodes[i], node)) return _nodes[i + 1];
        return null;
    }

    /// <summary>Destroys the connectors this path generated, and any connector still listed among its nodes.</summary>
    public void ClearCreatedNodes()
    {
        if (_createdNodes is not { Count: > 0 }) return;
        var doomed = new List<Node>();
        foreach (var node in _createdNodes)
            if (node && !doomed.Contains(node)) doomed.Add(node);
        foreach (var node in _nodes)
            if (node && node.isConnector && !doomed.Contains(node)) doomed.Add(node);
        _createdNodes.Clear();
        foreach (var node in doomed) DestroyImmediate(node.gameObject);
    }

    /// <summary>Puts a raised curve node over every seam between two blocks, so the line bends smoothly over it.</summary>
    public void GenerateConnectorNodes()
    {
        ClearCreatedNodes();
        // The list may still name connectors destroyed just now.
        GetNodes();
        for (int i = 0; i < _nodes.Count - 1; i++)
        {
            var a = _nodes[i];
            var b = _nodes[i + 1];
            if (ReferenceEquals(a.Block, b.Block)) continue;
            var pa = a.Position;
            var pb = b.Position;
            float high = pb.Y <= pa.Y ? pa.Y : pb.Y;
            var position = new Vector3((pa.X + pb.X) / 2f, high + transitionHeight, (pa.Z + pb.Z) / 2f);
            var rotation = Quaternion.Lerp(a.transform.Rotation, b.transform.Rotation, 0.5f);
            _createdNodes.Add(CreateConnectorNode(a.Block!, position, rotation));
        }
    }

    internal Node CreateConnectorNode(Block block, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(ConnectorName, block.gameObject.Scene);
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.SetParent(block.transform, worldPositionStays: true);
        var node = go.AddComponent<Node>();
        node.isBezier = true;
        node.isConnector = true;
        return node;
    }

    internal void GeneratePointsAndNormals(List<Node> nodes)
    {
        if (SamplePointsAndNormals(nodes)) ApplyDistribute();
    }

    /// <summary>The sampling half of <see cref="GeneratePointsAndNormals"/>: false, leaving the path empty, when there is nothing to sample.</summary>
    internal bool SamplePointsAndNormals(List<Node> nodes)
    {
        int n = nodes.Count;
        _distributionResolution = 0f;
        if (n < 2 || resolution < 1)
        {
            // Followers refuse the empty path this leaves.
            Host.Log.Warning($"Path '{Name}' needs at least two active nodes and a resolution of 1 or more; it has {n} node(s) and resolution {resolution}.");
            return false;
        }
        int i = 0;
        while (i < n - 1)
        {
            _isBezier = false;
            int count = resolution;
            if (i < n - 2 && nodes[i + 1].isBezier)
            {
                GetBezierMiddlePoint(nodes[i + 2].Position, nodes[i + 1].Position, nodes[i].Position);
                count = 2 * resolution;
            }
            _updatedResolution = count;
            for (int j = 0; j < count; j++)
            {
                _positions.Add(_isBezier ? GetBezierPoint(j) : GetLerpedPoint(i, j));
                _normals.Add(GetNormal(i, j, _isBezier));
            }
            i += _isBezier ? 2 : 1;
        }
        return true;
    }

    internal Vector3 GetLerpedPoint(int i, int j)
    {
        float t = Math.Clamp((float)j / _updatedResolution, 0f, 1f);
        return Vector3.Lerp(_nodes[i].Position, _nodes[i + 1].Position, t);
    }

    internal Vector3 GetBezierPoint(int j)
    {
        float a = (float)j / _updatedResolution;
        float b = 1f - a;
        return 2f * a * b * _p1 + a * a * _p0 + b * b * _p2;
    }

    /// <summary>The control point that makes the quadratic curve from <paramref name="p2"/> to <paramref name="p0"/> pass through <paramref name="pt"/> at its middle.</summary>
    internal Vector3 GetBezierMiddlePoint(Vector3 p0, Vector3 pt, Vector3 p2)
    {
        _p0 = p0;
        _pt = pt;
        _p2 = p2;
        _isBezier = true;
        _p1 = 2f * (pt - 0.25f * p0 - 0.25f * p2);
        return _p1;
    }

    internal Vector3 GetNormal(int i, int j, bool isBezier)
    {
        float t = Math.Clamp((float)j / _updatedResolution, 0f, 1f);
        var to = _nodes[isBezier ? i + 2 : i + 1].Normal;
        return Vector3.Lerp(_nodes[i].Normal, to, t);
    }

    /// <summary>
    /// Re-places the points exactly one step apart along the sampled line, step being the line's length over the
    /// number of points; the first and last samples stay where they are.
    /// </summary>
    internal void DistributeEvenly(Vector3[] points)
    {
        int n = points.Length;
        float total = 0f;
        for (int i = 0; i < n - 1; i++) total += Vector3.Distance(points[i], points[i + 1]);
        float step = total / n;

        var positions = new List<Vector3>(n + 1) { points[0] };
        var normals = new List<Vector3>(n + 1) { _normals[0] };
        int j = 1;
        for (int k = 0; k < n - 1; k++)
        {
            var last = positions[k];
            bool firstPass = true;
            float d;
            do
            {
                if (!firstPass) j++;
                firstPass = false;
                if (j >= n - 1) goto done;
                d = Vector3.Distance(last, points[j]);
            }
            while (d < step);
            var towards = points[j] - last;
            var direction = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.Zero;
            positions.Add(last + step * direction);
            normals.Add(_normals[j]);
        }
        done:
        positions.Add(points[n - 1]);
        normals.Add(_normals[n - 1]);
        _distributionResolution = positions.Count / (float)n;
        _positions = positions;
        _normals = normals;
    }
}
