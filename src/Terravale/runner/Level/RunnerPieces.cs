using System.Numerics;
using Morvek.PathCreator;
using Morvek.Runner;
using Orrery.SceneGraph;
using Terravale.Content;

namespace Terravale.Runner;

/// <summary>
/// The track pieces the generator chooses from: a start, a straight, a corner each way and an end with the
/// finish line. Each is a block with its nodes on the centre line; a corner's curve ends on the next piece's first node.
/// </summary>
public static class RunnerPieces
{
    /// <summary>The <see cref="Node.triggerIndex"/> of the start line (the first node) and of the finish line.</summary>
    public const int StartTrigger = 0, FinishTrigger = 1;

    /// <summary>Corners are taken a little slower than the straights.</summary>
    public const float CornerSpeed = 0.8f;

    public static readonly Prefab Start = new("Start piece", root =>
    {
        Section(root, RunnerArt.StartSlab);
        var start = AddNode(root, "Start line", Vector3.Zero);
        start.isTrigger = true;
        start.triggerIndex = StartTrigger;
    });

    public static readonly Prefab Unit = new("Straight piece", root =>
    {
        Section(root, RunnerArt.Straight);
        AddNode(root, "Node", Vector3.Zero);
    });

    public static readonly Prefab TurnRight = new("Right corner", root => Corner(root, 1f));

    public static readonly Prefab TurnLeft = new("Left corner", root => Corner(root, -1f));

    public static readonly Prefab End = new("End piece", root =>
    {
        Section(root, RunnerArt.FinishSlab);
        AddNode(root, "Node", Vector3.Zero);
        // The follower takes a node on once it is nearer than the last: a node just short of the line makes the
        // finish trigger fire at the line, not halfway to it.
        AddNode(root, "Before the line", new Vector3(0, 0, RunnerArt.FinishLineAt - 0.4f));
        var finish = AddNode(root, "Finish line", new Vector3(0, 0, RunnerArt.FinishLineAt));
        finish.isTrigger = true;
        finish.triggerIndex = FinishTrigger;
        AddNode(root, "Run-out", new Vector3(0, 0, RunnerArt.EndLength));
    });

    static void Corner(GameObject root, float side)
    {
        Section(root, RunnerArt.Corner(side > 0));
        var entry = AddNode(root, "Corner entry", Vector3.Zero);
        entry.overrideSpeed = true;
        entry.speedMultiplier = CornerSpeed;
        // The curve's middle point, where the quadratic through the corner passes halfway.
        AddNode(root, "Corner curve", RunnerArt.CornerPoint(RunnerArt.CornerSize, side, 0.5f)).isBezier = true;
    }

    static void Section(GameObject root, Orrery.Rendering.Mesh mesh)
    {
        ModelParts.AddMesh(root, mesh);
        root.AddComponent<BlockSection>();
    }

    static Node AddNode(GameObject block, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(block.transform, false);
        go.transform.LocalPosition = local;
        return go.AddComponent<Node>();
    }
}
