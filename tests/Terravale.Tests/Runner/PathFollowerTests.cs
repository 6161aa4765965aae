/*
 * Runs path followers frame by frame on a headless host and checks where they move, when they stop
 * and what they report. Followers built by the helper write their events into lists and a counter
 * shared by the whole test, and the assertions read those after stepping the host. Tracks are
 * straight lines along Z, so distance travelled can be read from one coordinate. Two tests add an
 * aim object below the follower, which reacts to the follower's block announcement.
 */
using System.Numerics;
using Morvek.PathCreator;
using Orrery.Mathematics;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Tests.Support;
using Path = Morvek.PathCreator.Path;

namespace Terravale.Tests.Runner;

public class PathFollowerTests : RunnerTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so these lists and the counter start
    /// empty without a reset.
    /// </summary>
    readonly List<Node> triggers = new();
    readonly List<Block?> approached = new();
    int ends;

    /// <summary>
    /// Followers made here in the same test add to the same lists, so counts are sums over them.
    /// The follower is returned idle: options such as loop or followOnStart must be set before the
    /// caller starts it or steps the host.
    /// </summary>
    PathFollower Follower(Path path, string name = "Runner")
    {
        var follower = new GameObject(name).AddComponent<PathFollower>();
        follower.path = path;
        follower.onTriggerReached += triggers.Add;
        follower.onApproachingBlock += approached.Add;
        follower.onEndReached += () => ends++;
        return follower;
    }

    [Fact]
    public void A_trigger_first_node_is_reported_once_and_stops_only_a_plain_start()
    {
        var (path, _, nodes) = StraightTrack(0, 10, 20);
        nodes[0].isTrigger = true;
        var started = Follower(path, "Started");
        var plain = Follower(path, "Plain");

        // StartFollowPath reports the trigger under the first node but keeps going, whereas
        // StartFollow below reports it and stays put. That makes two reports, one for each
        // follower, and the half second of running must not add a third.
        started.StartFollowPath();
        Assert.True(started.Follow);
        Assert.Equal(new[] { nodes[0] }, triggers);

        plain.StartFollow();
        Assert.False(plain.Follow);
        Assert.Equal(2, triggers.Count);

        Host.RunSeconds(0.5f);
        Assert.True(started.transform.Position.Z > 1f);
        Assert.Equal(Vector3.Zero, plain.transform.Position);
        Assert.Equal(2, triggers.Count);
    }

    [Fact]
    public void Following_on_start_builds_the_path_and_moves_from_its_first_point()
    {
        var (path, _, nodes) = StraightTrack(0, 10, 20);
        var follower = Follower(path);
        // A place off the track shows that the follower is put on the first point: X has to be 0
        // afterwards, not 5.
        follower.transform.Position = new Vector3(5, 5, 5);
        // Has to be set before the first step, because that step is what starts the follower.
        follower.followOnStart = true;

        Host.Step();

        Assert.True(follower.Follow);
        Assert.Same(nodes[0], follower.ActiveNode);
        Assert.Equal(20, path.Positions.Count);
        Host.RunSeconds(1f);
        // The speed is 10 units a second, so one second can bring it no further than 10.
        Assert.InRange(follower.transform.Position.Z, 5f, 10f);
        Assert.Equal(0f, follower.transform.Position.X);
    }

    [Fact]
    public void A_trigger_node_stops_the_follower_the_frame_it_becomes_active_and_Follow_resumes()
    {
        var (path, _, nodes) = StraightTrack(0, 10, 20);
        nodes[1].isTrigger = true;
        var follower = Follower(path);
        follower.StartFollowPath();

        // Returns in the frame the node becomes active, so the assertions below see that same
        // frame: already stopped and already reported.
        Host.RunUntil(() => follower.ActiveNode == nodes[1], 300);

        Assert.False(follower.Follow);
        Assert.Equal(new[] { nodes[1] }, triggers);
        var stoppedAt = follower.transform.Position;
        Host.RunSeconds(0.5f);
        Assert.Equal(stoppedAt, follower.transform.Position);

        // Node 1 is still the active node here. Resuming must not report it again or stop on it
        // once more, hence the single trigger at the end.
        follower.Follow = true;
        Host.RunSeconds(0.5f);
        Assert.True(follower.transform.Position.Z > stoppedAt.Z + 1f);
        Assert.Single(triggers);
    }

    [Fact]
    public void An_overriding_node_eases_the_speed_multiplier_to_its_value_and_a_plain_node_eases_it_back()
    {
        var (path, _, nodes) = StraightTrack(0, 30, 60);
        nodes[0].overrideSpeed = true;
        nodes[0].speedMultiplier = 2f;
        var follower = Follower(path);
        follower.StartFollowPath();

        Host.Step();
        // The multiplier moves by 5 a second, which is 5/60 a frame. From 1 to 2 takes 12 frames:
        // this one and the 11 that follow.
        Approx.Equal(1f + 5f / 60f, follower.SpeedMultiplier);
        Host.RunFrames(11);
        Approx.Equal(2f, follower.SpeedMultiplier);
        Host.RunFrames(30);
        // The comparison is exact from here on, since the easing must land on the target value and
        // hold it without overshooting.
        Assert.Equal(2f, follower.SpeedMultiplier);

        Host.RunUntil(() => follower.ActiveNode == nodes[1], 600);
        Host.Step();
        Assert.True(follower.SpeedMultiplier < 2f && follower.SpeedMultiplier > 1f);
        // With the step before, that makes 13 frames for a way back of 12, so rounding cannot
        // leave it short of exactly 1.
        Host.RunFrames(12);
        Assert.Equal(1f, follower.SpeedMultiplier);
        Host.RunFrames(30);
        Assert.Equal(1f, follower.SpeedMultiplier);
    }

    [Fact]
    public void Moving_covers_at_most_the_speed_per_frame()
    {
        var (path, _, _) = StraightTrack(0, 10, 20);
        var follower = Follower(path);
        follower.StartFollowPath();

        float last = 0f;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            float z = follower.transform.Position.Z;
            // At 10 units a second and 60 frames a second a frame may cover 0.1667; the small
            // extra only absorbs float error.
            Assert.True(z - last <= 10f / 60f + 1e-4f, $"Frame {i} moved {z - last}.");
            last = z;
        }
        // Without this a follower that never moved would pass the loop above.
        Assert.True(last > 5f);
        // The relative position divides by the number of points, not by the last index, so
        // standing on the last of 20 points gives 19/20 and not 1.
        Assert.Equal(follower.Index / (float)path.Positions.Count, follower.RelativePosition);
    }

    [Fact]
    public void Without_loop_the_end_is_reported_once_and_the_follower_stops()
    {
        // The single gap gives ten points half a unit apart, from 0 to 4.5. The follower therefore
        // ends at 4.5, the last point, and not at the node at 5.
        var (path, _, _) = StraightTrack(0, 5);
        var follower = Follower(path);
        follower.StartFollowPath();

        Host.RunSeconds(3f);

        Assert.Equal(1, ends);
        Assert.False(follower.Follow);
        Approx.Equal(path.Positions[^1], follower.transform.Position);
    }

    [Fact]
    public void With_loop_the_end_is_reported_once_per_lap_and_the_follower_starts_over()
    {
        var (path, _, nodes) = StraightTrack(0, 5);
        var follower = Follower(path);
        follower.loop = true;
        follower.StartFollowPath();

        Host.RunUntil(() => ends == 1, 600);
        // The jump back to the start belongs to the same frame as the end report, so the follower
        // is already near zero and on the first node.
        Assert.True(follower.transform.Position.Z < 0.5f);
        Assert.Same(nodes[0], follower.ActiveNode);
        // RunUntil returns the frames it took. 4.5 units at 10 a second is about 27 frames, so the
        // window rules out both an end reported twice in a row and a stalled lap.
        int lap = Host.RunUntil(() => ends == 2, 600);

        Assert.True(follower.Follow);
        Assert.InRange(lap, 20, 60);
    }

    [Fact]
    public void Forward_turns_towards_the_points_ahead_but_not_once_the_look_ahead_passes_the_end()
    {
        var (path, _, _) = StraightTrack(0, 10, 20);
        var follower = Follower(path);
        follower.followRotation = FollowRotation.Forward;
        follower.rotationSpeed = 30f;
        follower.transform.Rotation = MathX.Euler(0, 90, 0);
        follower.StartFollowPath();

        Host.RunFrames(10);
        // Ten frames at 30 degrees a second turn it by 5, from 90 down to 85 degrees off the
        // track's direction.
        Approx.Equal(90f - 30f * 10f / 60f, MathX.Angle(follower.transform.Rotation, Quaternion.Identity), 0.05f);

        int count = path.Positions.Count;
        // With two points or fewer left, the look ahead passes the end. The next step must still
        // move the follower but leave its rotation exactly as it was.
        Host.RunUntil(() => follower.Index >= count - 2, 600);
        var rotation = follower.transform.Rotation;
        Host.Step();
        Assert.True(follower.transform.Position.Z < path.Positions[^1].Z);
        Assert.Equal(rotation, follower.transform.Rotation);
    }

    [Fact]
    public void Normal_moves_the_up_axis_towards_the_path_normal()
    {
        var (path, _, nodes) = StraightTrack(0, 10, 20);
        // The nodes are tilted before the start so that the normals sampled from them carry the
        // tilt.
        foreach (var node in nodes) node.transform.Rotation = MathX.Euler(0, 0, 30);
        var follower = Follower(path);
        follower.followRotation = FollowRotation.Normal;
        follower.StartFollowPath();

        Host.Step();
        var tilted = nodes[0].Normal;
        // The tip of the up vector moves 1/60 per frame towards the normal.
        Approx.Equal(1f / 60f, Vector3.Distance(Vector3.UnitY, follower.transform.Up), 2e-3f);
        // Up vectors 30 degrees apart are 2 * sin(15°) = 0.52 from tip to tip, about 31 frames at
        // 1/60 each, so one second is enough to arrive.
        Host.RunSeconds(1f);
        Approx.Equal(tilted, follower.transform.Up, 1e-3f);
    }

    [Fact]
    public void The_next_block_is_announced_at_the_last_node_before_it_and_the_aim_follows_its_first_target()
    {
        var path = NewPath();
        var a = AddBlock(path, "A");
        AddNode(a, new Vector3(0, 0, 0));
        var lastOfA = AddNode(a, new Vector3(0, 0, 10));
        var b = AddBlock(path, "B");
        AddNode(b, new Vector3(0, 0, 20));
        var lastOfB = AddNode(b, new Vector3(0, 0, 30));
        var target = new GameObject("Target");
        target.transform.SetParent(b.transform, false);
        // Set after parenting, as a world position: 6 to the side, which gives the aim a clear
        // sideways turn to measure.
        target.transform.Position = new Vector3(6, 0, 40);
        target.AddComponent<Target>();
        var c = AddBlock(path, "C");
        AddNode(c, new Vector3(0, 0, 40));
        AddNode(c, new Vector3(0, 0, 50));
        var follower = Follower(path);
        var aimObject = new GameObject("Aim");
        aimObject.transform.SetParent(follower.transform, false);
        var aim = aimObject.AddComponent<PlayerAim>();
        // Gives the aim a frame to start and listen to the follower above it before the run can
        // announce a block.
        Host.Step();
        follower.StartFollowPath();

        Host.RunUntil(() => follower.ActiveNode == lastOfA, 600);
        Assert.Equal(new Block?[] { b }, approached);
        Host.RunSeconds(0.5f);
        Assert.True(aim.HasTarget);
        Assert.True(aimObject.transform.Forward.X > 0.1f, $"Aim forward {aimObject.transform.Forward}.");

        // Block C holds no target, so its announcement must clear the one taken from B, and the
        // aim then turns back to straight ahead.
        Host.RunUntil(() => follower.ActiveNode == lastOfB, 600);
        Assert.Equal(new Block?[] { b, c }, approached);
        Assert.False(aim.HasTarget);
        Host.RunSeconds(1.5f);
        Assert.True(MathX.Angle(aimObject.transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void A_target_within_the_distance_ahead_is_no_longer_aimed_at()
    {
        // Built without the helper and without a path: the test moves the runner by hand and
        // raises the announcement itself. The aim is then the one listener, so the invocation
        // below works only once the step has let it subscribe.
        var runner = new GameObject("Runner").AddComponent<PathFollower>();
        var aimObject = new GameObject("Aim");
        aimObject.transform.SetParent(runner.transform, false);
        var aim = aimObject.AddComponent<PlayerAim>();
        var (_, block, _) = StraightTrack(0, 10);
        var target = new GameObject("Target");
        target.transform.SetParent(block.transform, false);
        target.transform.Position = new Vector3(5, 0, 1.5f);
        target.AddComponent<Target>();
        Host.Step();

        runner.onApproachingBlock!(block);
        Host.RunSeconds(0.5f);
        Assert.True(aimObject.transform.Forward.X > 0.1f);

        // The target was 1.5 ahead and is now 0.9 ahead, which is too close to aim at. It is still
        // held as the target; only the aim returns to straight ahead.
        runner.transform.Position = new Vector3(0, 0, 0.6f);
        Host.RunSeconds(2f);
        Assert.True(aim.HasTarget);
        Assert.True(MathX.Angle(aimObject.transform.LocalRotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void A_follower_without_a_path_or_with_an_empty_one_refuses_to_move()
    {
        var lone = new GameObject("Lone").AddComponent<PathFollower>();
        lone.StartFollowPath();
        Assert.False(lone.Follow);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no path"));

        // One node makes no segment, so the path has no points. Even setting Follow by hand must
        // not last: the follower clears it within the next frames and logs why.
        var (path, _, _) = StraightTrack(0);
        var follower = Follower(path);
        follower.StartFollowPath();
        follower.Follow = true;
        Host.RunFrames(3);
        Assert.False(follower.Follow);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("it has no points"));
    }

    [Fact]
    public void Setting_the_relative_position_places_the_object_upright_on_that_point_and_clamps_at_the_end()
    {
        var (path, _, _) = StraightTrack(0, 10, 20);
        var follower = Follower(path);
        // Half of 20 points is index 10. A value of 1 would give index 20, one past the end, and
        // is held at 19. Index stays 0, since placing the object this way is not progress along
        // the path.
        follower.relativePosition = 0.5f;
        follower.SetRelativePosition();
        Approx.Equal(path.Positions[10], follower.transform.Position);

        follower.relativePosition = 1f;
        follower.SetRelativePosition();
        Approx.Equal(path.Positions[^1], follower.transform.Position);
        Assert.Equal(0, follower.Index);
    }
}
