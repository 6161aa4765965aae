/*
 * Checks how a path turns the active nodes of its blocks into evenly spread points and normals,
 * and how it answers questions about nodes. Building goes in stages: GetNodes collects the nodes,
 * SamplePointsAndNormals samples each segment, and CreatePath runs the whole build including the
 * even spreading. Tests that look at raw samples call the first two themselves, in that order.
 * Connector nodes for the seams between blocks are generated separately and take part in the next
 * build.
 */
using System.Numerics;
using Morvek.PathCreator;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Terravale.Tests.Runner;

public class PathTests : RunnerTest
{
    [Fact]
    public void A_straight_line_is_sampled_per_segment_and_spread_one_step_apart()
    {
        var (path, _, _) = StraightTrack(0, 10, 20);
        // Fills path.Nodes, which the sampling below reads. Each gap gives ten samples and leaves
        // out its end node, so nodes at 0, 10 and 20 give 0 to 19.
        path.GetNodes();
        Assert.True(path.SamplePointsAndNormals(new List<Node>(path.Nodes)));
        Assert.Equal(20, path.Positions.Count);
        for (int i = 0; i < 20; i++) Approx.Equal(new Vector3(0, 0, i), path.Positions[i]);

        path.CreatePath();

        // 19 long over 20 points: a step of 0.95, and the last gap runs to the last sample.
        Assert.Equal(20, path.Positions.Count);
        Assert.Equal(path.Positions.Count, path.Normals.Count);
        // Point 18 lies at 17.1 and the last is set to 19, so the final gap is 1.9, twice the
        // step.
        for (int k = 0; k < 19; k++) Approx.Equal(new Vector3(0, 0, 0.95f * k), path.Positions[k]);
        Approx.Equal(new Vector3(0, 0, 19), path.Positions[19]);
        Assert.Equal(1f, path.DistributionResolution);
        foreach (var normal in path.Normals) Approx.Equal(Vector3.UnitY, normal);
    }

    [Fact]
    public void A_curve_node_is_passed_through_at_the_middle_of_twice_as_many_samples()
    {
        var path = NewPath();
        var block = AddBlock(path);
        var a = AddNode(block, new Vector3(0, 0, 0));
        // A curve node joins its two gaps into one segment from A to C with 20 samples, so B is
        // met halfway at index 10. The straight gap from C to D adds ten, making 30.
        var b = AddNode(block, new Vector3(5, 0, 10), curve: true);
        var c = AddNode(block, new Vector3(0, 0, 20));
        AddNode(block, new Vector3(0, 0, 30));
        path.GetNodes();

        path.SamplePointsAndNormals(new List<Node>(path.Nodes));

        Assert.Equal(30, path.Positions.Count);
        Approx.Equal(a.Position, path.Positions[0]);
        Approx.Equal(b.Position, path.Positions[10]);
        // The next segment starts at C and stops one step short of D, which is never sampled.
        Approx.Equal(c.Position, path.Positions[20]);
        Approx.Equal(new Vector3(0, 0, 29), path.Positions[29]);
        // The curve heads for C: its samples leave A towards B's side and come back.
        Assert.True(path.Positions[5].X > 0f && path.Positions[15].X > 0f);
        Assert.True(path.Positions[19].Z < 20f);
    }

    [Fact]
    public void A_curve_node_with_nothing_after_it_is_sampled_straight()
    {
        var path = NewPath();
        var block = AddBlock(path);
        AddNode(block, new Vector3(0, 0, 0));
        // A curve needs a node behind it to end on. Here it is missing, so the gap falls back to
        // ten straight samples that stop one short at 9.
        AddNode(block, new Vector3(0, 0, 10), curve: true);
        path.GetNodes();

        path.SamplePointsAndNormals(new List<Node>(path.Nodes));

        Assert.Equal(10, path.Positions.Count);
        Approx.Equal(new Vector3(0, 0, 9), path.Positions[9]);
    }

    [Fact]
    public void Normals_are_interpolated_per_sample_without_normalising_and_kept_through_distribution()
    {
        var path = NewPath();
        var block = AddBlock(path);
        AddNode(block, new Vector3(0, 0, 0));
        AddNode(block, new Vector3(0, 0, 10)).transform.Rotation = Orrery.Mathematics.MathX.Euler(90, 0, 0);
        AddNode(block, new Vector3(0, 0, 12));
        path.GetNodes();
        var tipped = path.Nodes[1].Normal;

        path.SamplePointsAndNormals(new List<Node>(path.Nodes));
        // Sample 5 of 10 is halfway, where the plain average of two perpendicular unit normals is
        // only about 0.71 long. Code reading these normals cannot rely on unit length.
        Approx.Equal((Vector3.UnitY + tipped) / 2f, path.Normals[5]);

        // The loop below leaves out the last gap, which runs from 18 * 0.59 = 10.62 to 11.8 and is
        // twice as long as the others.
        path.CreatePath();
        Assert.Equal(path.Positions.Count, path.Normals.Count);
        // 11.8 of sampled line over 20 samples: every placed point is 0.59 from the one before.
        for (int k = 1; k < path.Positions.Count - 1; k++)
            Approx.Equal(0.59f, Vector3.Distance(path.Positions[k - 1], path.Positions[k]), 1e-3f);
    }

    [Fact]
    public void Inactive_nodes_and_blocks_are_not_part_of_the_path()
    {
        var (path, block, nodes) = StraightTrack(0, 10, 20);
        // Two ways of being left out: a node switched off itself, and a node that is still on
        // inside a block that is off.
        nodes[1].gameObject.SetActive(false);
        var hidden = AddBlock(path, "Hidden");
        AddNode(hidden, new Vector3(0, 0, 40));
        hidden.gameObject.SetActive(false);

        path.CreatePath();

        Assert.Equal(new[] { nodes[0], nodes[2] }, path.Nodes);
        Assert.Equal(new[] { block }, path.Blocks);
        Assert.True(path.HasBlock);
    }

    [Fact]
    public void A_path_with_one_node_stays_empty_and_says_why()
    {
        var (path, _, _) = StraightTrack(0);

        path.CreatePath();

        Assert.Empty(path.Positions);
        // Looking up a node on a path without points gives null rather than an exception.
        Assert.Null(path.GetNode(0));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("at least two active nodes"));
    }

    [Fact]
    public void Closest_node_moves_forward_one_node_at_most_and_only_when_the_next_is_nearer()
    {
        var (path, _, n) = StraightTrack(0, 10, 20, 30);
        path.CreatePath();

        // The search never goes back: the last node is kept although node 0 is right at the
        // position.
        Assert.Same(n[3], path.GetClosestNode(new Vector3(0, 0, 0), n[3]));
        Assert.Same(n[1], path.GetClosestNode(new Vector3(0, 0, 12), n[1]));
        // At 16, node 1 is 6 away and node 2 is 4 away, so it moves on. At 12 it was 2 against 8
        // and stayed.
        Assert.Same(n[2], path.GetClosestNode(new Vector3(0, 0, 16), n[1]));
        // Node 3 is the nearest by far, yet one call goes a single node on. Callers catch up by
        // asking again, for instance once a frame.
        Assert.Same(n[1], path.GetClosestNode(new Vector3(0, 0, 29), n[0]));
    }

    [Fact]
    public void Node_by_point_index_counts_resolution_points_per_gap()
    {
        var (path, _, n) = StraightTrack(0, 10, 20);
        path.CreatePath();

        Assert.Same(n[0], path.GetNode(0));
        // The results match the index divided by ten and rounded up: 5 and 10 give node 1, 11
        // gives node 2, and 21 gives 3, which is past the end and so null.
        Assert.Same(n[1], path.GetNode(5));
        Assert.Same(n[1], path.GetNode(10));
        Assert.Same(n[2], path.GetNode(11));
        Assert.Null(path.GetNode(21));
        Assert.Same(n[1], path.GetNextNode(n[0]));
        Assert.Null(path.GetNextNode(n[2]));
    }

    [Fact]
    public void A_seam_between_blocks_at_different_heights_gets_one_raised_connector_under_the_first_block()
    {
        var path = NewPath();
        var first = AddBlock(path, "First");
        AddNode(first, new Vector3(0, 0, 0));
        AddNode(first, new Vector3(0, 0, 10));
        var second = AddBlock(path, "Second");
        AddNode(second, new Vector3(4, 2, 20));
        AddNode(second, new Vector3(4, 2, 30));
        path.GetNodes();

        path.GenerateConnectorNodes();
        // The second call must not add another connector to a seam that already has one.
        path.GenerateConnectorNodes();

        var connector = Assert.Single(path.CreatedNodes);
        Assert.Equal("Node [Procedural]", connector.Name);
        Assert.Same(first.transform, connector.transform.Parent);
        // Halfway between (0, 0, 10) and (4, 2, 20) is (2, 1, 15); the connector sits 4 above
        // that.
        Approx.Equal(new Vector3(2, 5, 15), connector.Position);
        Assert.True(connector.isBezier && connector.isConnector);
        Assert.Single(first.GetComponentsInChildren<Node>(), n => n.isConnector);

        // Next build: the seam is a curve from the first block's last node over the connector.
        path.CreatePath();
        Assert.Same(connector, path.Nodes[2]);
        Assert.Equal(5, path.Nodes.Count);
    }

    [Fact]
    public void Clearing_created_nodes_destroys_them_at_once()
    {
        var path = NewPath();
        var first = AddBlock(path, "First");
        AddNode(first, new Vector3(0, 0, 0));
        AddNode(first, new Vector3(0, 0, 10));
        var second = AddBlock(path, "Second");
        AddNode(second, new Vector3(0, 0, 20));
        path.GenerateConnectorNodes();
        path.CreatePath();
        // Index 2 is the connector: it belongs to the first block and comes after that block's two
        // nodes. Both sides of this seam are at the same height, and it gets one all the same.
        var connector = path.Nodes[2];

        path.ClearCreatedNodes();

        // The variable still holds the object, so this is true only because a destroyed node
        // compares equal to null. No frame is run in between, as the removal must not wait for
        // one.
        Assert.True(connector == null);
        Assert.Empty(path.CreatedNodes);
        path.CreatePath();
        Assert.Equal(3, path.Nodes.Count);
    }
}
