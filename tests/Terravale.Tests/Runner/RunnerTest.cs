/*
 * Gives each runner test its own headless host and log, and builds tracks from game objects. A
 * track is a hierarchy, with blocks under the path and nodes under a block; StraightTrack puts all
 * three together for the plain case.
 */
using System.Numerics;
using Morvek.PathCreator;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Path = Morvek.PathCreator.Path;

namespace Terravale.Tests.Runner;

/// <summary>A headless host per test and builders for tracks: a path, its blocks and their nodes.</summary>
public abstract class RunnerTest : IDisposable
{
    protected RunnerTest()
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    protected static Path NewPath(int resolution = 10)
    {
        var path = new GameObject("Track").AddComponent<Path>();
        path.resolution = resolution;
        return path;
    }

    protected static Block AddBlock(Path path, string name = "Block") => AddBlock<Block>(path, name);

    protected static T AddBlock<T>(Path path, string name) where T : Block, new()
    {
        var go = new GameObject(name);
        // The parenting is the only link made here between the block and its path.
        go.transform.SetParent(path.transform, false);
        return go.AddComponent<T>();
    }

    protected static Node AddNode(Block block, Vector3 position, bool curve = false)
    {
        // The count is read before the node is attached, so names start at "Node 0".
        var go = new GameObject($"Node {block.transform.ChildCount}");
        go.transform.SetParent(block.transform, false);
        // Set in world space after parenting, so a block that has been moved does not shift the
        // node.
        go.transform.Position = position;
        var node = go.AddComponent<Node>();
        node.isBezier = curve;
        return node;
    }

    /// <summary>One block with nodes on the z axis at <paramref name="zs"/>.</summary>
    protected static (Path path, Block block, Node[] nodes) StraightTrack(params float[] zs)
    {
        var path = NewPath();
        var block = AddBlock(path);
        var nodes = new Node[zs.Length];
        for (int i = 0; i < zs.Length; i++) nodes[i] = AddNode(block, new Vector3(0, 0, zs[i]));
        return (path, block, nodes);
    }

    /// <summary>
    /// A subclass that overrides this must call the base, or the host stays undisposed.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();
}
