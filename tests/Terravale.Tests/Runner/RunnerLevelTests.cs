/*
 * Plays the runner game from its seed on a headless host and checks the generated track, the run
 * from first input to finish, and the ways out to the planet level. Each test owns a RunnerGame,
 * which loads the scene and optionally attaches a bot, and disposes it at the end. Tests reach the
 * level through the course object, which holds the pieces, path, meters and run state. Loading the
 * runner again creates a new course, so a reference kept from before describes the old run.
 */
using System.Numerics;
using Morvek.PathCreator;
using Morvek.Runner;
using Orrery.Input;
using Orrery.Platform;
using Orrery.SceneGraph;
using Terravale.Runner;

namespace Terravale.Tests.Runner;

/// <summary>The runner level as <c>--runner</c> opens it: built from a seed, played by the bot or by keys, its meters watched.</summary>
public class RunnerLevelTests
{
    /// <summary>
    /// Triggers are told apart by their index. Single throws unless exactly one node carries the
    /// finish index, so this also guards the track.
    /// </summary>
    static Node FinishNode(RunnerCourse c) => c.Path.Nodes.Single(n => n.isTrigger && n.triggerIndex == RunnerPieces.FinishTrigger);

    [Fact]
    public void The_bot_plays_a_seeded_runner_to_the_finish_line_and_the_log_names_the_finish_and_the_score()
    {
        using var game = new RunnerGame(seed: 5, bot: true);
        var c = game.Course;
        Assert.Equal(RunnerRun.RunState.Ready, c.Run.State);
        // Nothing moves before the first tap.
        var start = c.Follower.transform.Position;
        var taken = new List<ResourceGainCollectible>();
        // Subscribed before the first frame, because the bot already presses in that frame. The
        // list receives other pickups as well as gates, so it is filtered by the course's gates
        // below.
        c.Swerve.GetComponentInChildren<ResourceTriggerGain>(includeInactive: true)!.onResourceGained += taken.Add;
        game.Host.RunFrames(1);
        Assert.True(game.Bot!.Input.IsPressed);

        game.RunToFinish();

        // It swerved through every leaves gate and never through the dust gate beside one.
        var leafGates = c.Gates.Where(g => g.resourceData == c.Meters.Leaves).ToList();
        // Keeps the comparison below from passing on a track with hardly any gates.
        Assert.True(leafGates.Count >= 4);
        // Compares order as well as content, so a missed leaves gate, one taken twice or a dust
        // gate in between would each break it.
        Assert.Equal(leafGates, taken.Where(t => c.Gates.Contains(t)));

        // Ten points for each whole leaf, where a started leaf counts as one because CurrentInt
        // rounds up.
        Assert.Equal(c.Meters.Leaves.CurrentInt * 10, c.Run.Score);
        Assert.True(c.Run.Score > 0, "the bot took no leaves on its way");
        var line = Assert.Single(game.Log.Messages, m => m.StartsWith(RunnerRun.FinishedLine, StringComparison.Ordinal));
        Assert.Contains($"with a score of {c.Run.Score} (Leaves {c.Meters.Leaves.CurrentInt} of 40", line);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
        Assert.Empty(game.Log.MessagesAt(LogLevel.Warning));
        Assert.NotEqual(start, c.Follower.transform.Position);
        float off = Vector3.Distance(FinishNode(c).Position, c.Follower.transform.Position);
        // The finish node is taken on as the point ahead comes nearer to it than to the node before: within a point of the line.
        Assert.True(off < 1.1f, $"the runner stopped {off} from the finish line");
        Assert.True(c.Run.resultCard!.ActiveSelf);
        Assert.Equal("Score " + c.Run.Score, c.Run.resultScore!.Value);

        // After the finish the run is over: the runner stands, and nothing changes the meters.
        var at = c.Follower.transform.Position;
        float leaves = c.Meters.Leaves.CurrentFloat;
        game.Host.RunSeconds(2f);
        Assert.Equal(at, c.Follower.transform.Position);
        // Called directly on the receiver, so that the gain is refused there and not merely missed
        // because the runner stands still.
        c.Receiver.GainResource(c.Meters.Leaves, 5f);
        Assert.Equal(leaves, c.Meters.Leaves.CurrentFloat);
    }

    /// <summary>
    /// Lists names and positions of pieces, gates, seeds and hazards in course order, so two tracks
    /// are equal only if the generator placed the same things in the same order.
    /// </summary>
    static string Layout(RunnerCourse c) => string.Join("; ",
        c.Pieces.Select(p => $"{p.Name} at {p.transform.Position}")
            .Concat(c.Gates.Select(g => $"{g.Name} at {g.transform.Position}"))
            .Concat(c.Seeds.Select(s => $"seed at {s.transform.Position}"))
            .Concat(c.Hazards.Select(h => $"{h.Name} at {h.transform.Position}")));

    [Fact]
    public void The_same_seed_builds_the_same_track_and_gives_the_same_score_and_another_seed_another_track()
    {
        (string layout, int score, float time, string line) Play(int seed)
        {
            // Disposed when Play returns, so the next game starts on a host of its own.
            using var game = new RunnerGame(seed, bot: true);
            // Taken before the run, so it describes the track as built and not as the run leaves
            // it.
            var layout = Layout(game.Course);
            game.RunToFinish();
            return (layout, game.Course.Run.Score, game.Course.Run.RunTime, game.Log.Messages.Single(m => m.StartsWith(RunnerRun.FinishedLine, StringComparison.Ordinal)));
        }

        var first = Play(11);
        var again = Play(11);
        // Tuple equality compares the run time and the log line exactly, so the two runs must
        // match in every one of these values and not just in score.
        Assert.Equal(first, again);

        // Only the layout matters here, so this game gets no bot and is never played.
        using var other = new RunnerGame(12);
        Assert.NotEqual(first.layout, Layout(other.Course));
    }

    [Fact]
    public void The_track_is_laid_end_to_end_from_the_generator_s_choice_with_its_corners_turning_the_way_on()
    {
        using var game = new RunnerGame(seed: 3);
        var c = game.Course;
        var list = c.Creator.List;
        Assert.Same(RunnerPieces.Start, list[0]);
        Assert.Same(RunnerPieces.End, list[^1]);
        // One right corner followed by one left corner, with no others anywhere in the list.
        Assert.Equal(new[] { RunnerPieces.TurnRight, RunnerPieces.TurnLeft }, list.Where(p => p == RunnerPieces.TurnRight || p == RunnerPieces.TurnLeft));
        Assert.Equal(list.Count, c.Pieces.Count);

        // Each piece starts where the one before it ends: a straight's measured length on, a corner's offset on and to its side.
        for (int i = 1; i < c.Pieces.Count; i++)
        {
            var before = c.Pieces[i - 1].transform;
            // Offsets are in the piece's own frame: a corner ends 12 on and 12 to its side, a
            // straight ends its measured length on.
            var expected = list[i - 1] == RunnerPieces.TurnRight ? new Vector3(12, 0, 12)
                : list[i - 1] == RunnerPieces.TurnLeft ? new Vector3(-12, 0, 12)
                : new Vector3(0, 0, c.Pieces[i - 1].lengthZ);
            // Turns the offset into world space. Between the two corners the pieces run along X,
            // so adding it unturned would put the next piece in the wrong place.
            var at = before.Position + before.TransformDirection(expected);
            Assert.True(Vector3.Distance(at, c.Pieces[i].transform.Position) < 1e-3f, $"piece {i} at {c.Pieces[i].transform.Position}, not {at}");
        }
        Assert.Equal(10f, c.Pieces[1].lengthZ);
        Assert.Equal(24f, c.Pieces[^1].lengthZ);
        // Right then left: the end runs the way the start did, to the right of it by the two corners and the stretch between.
        Assert.True(Vector3.Distance(Vector3.UnitZ, c.Pieces[^1].transform.Forward) < 1e-4f);
        // Skips to the right corner, steps over it, and counts the unit pieces up to the first
        // other piece.
        int between = list.SkipWhile(p => p != RunnerPieces.TurnRight).Skip(1).TakeWhile(p => p == RunnerPieces.Unit).Count();
        // Only this part of the track moves sideways: 12 for each corner and 10 for each unit
        // between, so two units would put the end at X = 44.
        Assert.Equal(24f + 10f * between, c.Pieces[^1].transform.Position.X, 3);

        // The path runs through every piece's nodes and stops short of the last.
        Assert.Equal(c.Pieces.Sum(p => p.Nodes.Count), c.Path.Nodes.Count);
        Assert.True(c.Path.Positions.Count > 100);
    }

    [Fact]
    public void The_arrow_keys_start_the_run_and_swerve_the_runner_to_the_lane_edge_and_no_further()
    {
        using var game = new RunnerGame();
        var c = game.Course;
        // The key both starts the run and steers, so one step is enough to leave the ready state.
        game.Input.HoldKey(Key.Right);
        game.Host.Step();
        Assert.Equal(RunnerRun.RunState.Running, c.Run.State);
        game.Host.RunSeconds(1.5f);
        // Read as a local position, so the value is the offset within the lane whatever the track
        // does. Equality is exact because the swerve is clamped at the edge.
        Assert.Equal(2f, c.Swerve.transform.LocalPosition.X);
        // Released first so that the two directions are not held together.
        game.Input.ReleaseKey(Key.Right);
        game.Input.HoldKey(Key.A);
        game.Host.RunSeconds(0.25f);
        // A quarter of a second must already bring it at least 1 to the left, so time spent
        // pushing against the right edge is not stored up and paid back first.
        Assert.InRange(c.Swerve.transform.LocalPosition.X, -2f, 1f);
        game.Host.RunSeconds(1.5f);
        Assert.Equal(-2f, c.Swerve.transform.LocalPosition.X);
    }

    [Fact]
    public void A_gamepad_stick_leaning_starts_the_run()
    {
        using var game = new RunnerGame();
        // A light lean of 0.3 is held for three frames and must not count as a start. A lean of
        // 0.9 starts the run in one step, and to the left as well.
        game.Input.SetStick(new Vector2(0.3f, 0f));
        game.Host.RunFrames(3);
        Assert.Equal(RunnerRun.RunState.Ready, game.Course.Run.State);
        game.Input.SetStick(new Vector2(-0.9f, 0f));
        game.Host.Step();
        Assert.Equal(RunnerRun.RunState.Running, game.Course.Run.State);
    }

    [Fact]
    public void A_game_started_in_the_runner_reaches_the_planet_from_its_menu()
    {
        using var game = new RunnerGame();
        var menu = game.Host.Scenes.ActiveScene.FindFirstComponent<Morvek.PauseMenu>(includeInactive: true)!;
        menu.Pause();
        menu.switchButton!.Click();
        // Waits for the level object as well as the loaded flag, as the checks below are about a
        // level that is up and running.
        game.Host.RunUntil(() => game.Host.Scenes.ActiveScene is { Name: "1", IsLoaded: true } && Terravale.Content.Levels.LevelScenes.Of(game.Host) is not null, 600, "level 1");
        game.Host.RunSeconds(1f);
        // The switch is made from the pause menu, so this shows that the pause does not carry over
        // into the planet level.
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Contains("Back to level 1.", game.Log.Messages);
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void At_the_finish_the_result_card_runs_again_or_goes_to_the_planet()
    {
        using var game = new RunnerGame(seed: 2, bot: true);
        var first = game.Course;
        game.RunToFinish();
        // Looks the button up by name on the first run's card, so renaming a button object breaks
        // this lookup.
        Orrery.UI.Button CardButton(string name) => first.Run.resultCard!.transform.Find(name)!.gameObject.GetComponent<Orrery.UI.Button>()!;

        CardButton("Run again").Click();
        // Waits for a different course object. The first one stays finished, so without this check
        // the wait for the second finish could end on the old run.
        game.Host.RunUntil(() => RunnerScene.Of(game.Host) is { } c && !ReferenceEquals(c, first) && game.Host.Scenes.ActiveScene.IsLoaded, 600, "the runner again");
        // Read from the host, since game.Course still points at the first run.
        var second = RunnerScene.Of(game.Host)!;
        // The bot plays the new run too.
        game.Host.RunUntil(() => second.Run.State == RunnerRun.RunState.Finished, 60 * 120, "the second finish");
        // Both runs write to the same log, so one finish line each makes two.
        Assert.Equal(2, game.Log.Messages.Count(m => m.StartsWith(RunnerRun.FinishedLine, StringComparison.Ordinal)));

        second.Run.resultCard!.transform.Find("Planet")!.gameObject.GetComponent<Orrery.UI.Button>()!.Click();
        game.Host.RunUntil(() => game.Host.Scenes.ActiveScene is { Name: "1", IsLoaded: true }, 600, "level 1");
        Assert.Empty(game.Log.MessagesAt(LogLevel.Error));
    }
}
