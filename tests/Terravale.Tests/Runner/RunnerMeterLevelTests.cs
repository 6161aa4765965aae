using Morvek.Runner;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Signals;
using Terravale.Runner;

namespace Terravale.Tests.Runner;

/// <summary>
/// The meters, the processor and the thresholds as the runner level puts them together: the runner is carried
/// through its own gates, rocks and clouds, and the kit's sensors, processor, thresholds, skins and the HUD answer.
/// </summary>
public class RunnerMeterLevelTests
{
    sealed class Level : IDisposable
    {
        public Level(int seed = 1234)
        {
            Game = new RunnerGame(seed);
            var bus = ((SceneContext)Game.Host.Scenes.ActiveScene.Context!).Container.Resolve<SignalBus>();
            bus.Subscribe<RunnerSignals.SkinChangeSignal>(Signals.Add);
        }

        public RunnerGame Game { get; }
        public RunnerCourse C => Game.Course;
        public ResourceData Leaves => C.Meters.Leaves;
        public ResourceData Dust => C.Meters.Dust;
        public List<RunnerSignals.SkinChangeSignal> Signals { get; } = new();

        /// <summary>Sets the runner down in the middle of <paramref name="thing"/> for <paramref name="seconds"/>, then lifts it well away.</summary>
        public void Pass(Component thing, float seconds = 0.1f)
        {
            C.Follower.Follow = false;
            C.Swerve.transform.LocalPosition = C.Swerve.transform.LocalPosition with { X = 0f };
            C.Follower.transform.Position = thing.transform.Position;
            Game.Host.RunSeconds(seconds);
            C.Follower.transform.Position = thing.transform.Position + new System.Numerics.Vector3(0, 40, 0);
            Game.Host.RunFrames(3);
        }

        public string Shown => string.Join(", ", C.Skins.GetComponentsInChildren<RunnerSkin>(includeInactive: true).Where(s => s.IsActive()).Select(s => s.Name));

        public RunnerMeterUI Hud => Game.Host.Scenes.ActiveScene.FindFirstComponent<RunnerMeterUI>(includeInactive: true)!;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void At_start_up_both_meters_are_empty_and_the_plain_skin_and_the_first_threshold_show()
    {
        using var level = new Level();
        Assert.Equal((0f, 0f, 0f, 0f), (level.Leaves.CurrentFloat, level.Leaves.ActualFloat, level.Dust.CurrentFloat, level.Dust.ActualFloat));
        Assert.Equal("Plain skin", level.Shown);
        // The HUD shows the first meter until a change picks the leader.
        Assert.Same(level.Leaves.Preview, level.Hud.icon.Sprite);
        Assert.Equal("Sprout", level.Hud.stage.Value);
        Assert.Equal("0 / 40", level.Hud.amount.Value);
        Assert.Equal(0f, level.Hud.fill.FillAmount);
    }

    [Fact]
    public void A_leaves_gate_raises_its_meter_and_crossing_a_quarter_switches_the_skin_once_and_the_HUD_with_it()
    {
        using var level = new Level();
        var gate = level.C.Gates.First(g => g.ResourceData == level.Leaves);
        // Just short of a quarter: no threshold lies strictly between 0 and 9 of 40.
        level.C.Receiver.GainResource(level.Leaves, 9f);
        Assert.Equal("Plain skin", level.Shown);
        level.Signals.Clear();

        level.Pass(gate);

        float leaves = 9f + gate.Gain;
        Assert.Equal(leaves, level.Leaves.CurrentFloat);
        Assert.Same(level.Leaves, level.C.Receiver.ProcessedResource);
        Assert.Equal("Sapling skin", level.Shown);
        var signal = Assert.Single(level.Signals);
        Assert.Same(level.Leaves, signal.ResourceData);
        Assert.Equal(0.25f, signal.ResourceCallback.value);
        Assert.Equal("Sapling", level.Hud.stage.Value);
        Assert.Equal($"{(int)leaves} / 40", level.Hud.amount.Value);
        Assert.Equal(leaves / 40f, level.Hud.fill.FillAmount);
        // The gate stays for the next runner; the sparkle, shared by the gates of its colour, bursts where it was taken.
        Assert.True(gate != null);
        var sparkle = gate.collectBurst!;
        Assert.Equal(gate.collectBurstCount, sparkle.ParticleCount);
        Assert.Equal(gate.transform.Position, sparkle.transform.Position);

        // Through the same threshold again, downwards: the change lands on the quarter once more, and the skin stays.
        level.C.Receiver.DropResource(level.Leaves, leaves - 8f);
        Assert.Equal("Sapling skin", level.Shown);
        Assert.Single(level.Signals);
    }

    static int Objects(Level level)
    {
        var all = new List<Transform>();
        level.Game.Host.Scenes.ActiveScene.FindComponents(all, includeInactive: true);
        return all.Count;
    }

    [Fact]
    public void The_pick_ups_of_a_colour_share_one_sparkle_and_collecting_makes_no_object()
    {
        using var level = new Level();
        var leafGates = level.C.Gates.Where(g => g.ResourceData == level.Leaves).ToList();
        Assert.True(leafGates.Count >= 2);
        Assert.All(leafGates, g => Assert.Same(leafGates[0].collectBurst, g.collectBurst));
        Assert.All(level.C.Seeds, s => Assert.Same(level.C.Seeds[0].collectBurst, s.collectBurst));

        int objects = Objects(level);
        level.Pass(leafGates[0]);
        level.Pass(leafGates[1]);
        Assert.Equal(objects, Objects(level));
        var seed = level.C.Seeds[0];
        var sparkle = seed.collectBurst!;
        level.Pass(seed);
        // The seed itself goes; its sparkle was already there.
        Assert.Equal(objects - 1, Objects(level));
        Assert.True(sparkle.ParticleCount > 0);
        Assert.True(seed == null);
    }

    [Fact]
    public void A_dust_gate_costs_leaves_and_dust_that_outgrows_the_leaves_takes_the_lead_and_the_skin()
    {
        using var level = new Level();
        var gate = level.C.Gates.First(g => g.ResourceData == level.Dust);
        float dust = gate.Gain;
        level.C.Receiver.GainResource(level.Leaves, 9f);

        // Leaves lead (9 of 40 against at most 5): the dust gate's amount comes off them and dust goes back to 0.
        level.Pass(gate);
        Assert.Equal(9f - dust, level.Leaves.CurrentFloat);
        Assert.Equal(9f - dust, level.Leaves.ActualFloat);
        Assert.Equal(0f, level.Dust.CurrentFloat);
        Assert.Same(level.Leaves, level.C.Receiver.ProcessedResource);

        // With one leaf left, the same gate's dust leads and swallows it, rounded up.
        level.C.Receiver.DropResource(level.Leaves, 9f - dust - 0.5f);
        level.Pass(gate);
        Assert.Same(level.Dust, level.C.Receiver.ProcessedResource);
        Assert.Equal(dust - 1f, level.Dust.CurrentFloat);
        Assert.Equal(0f, level.Leaves.CurrentFloat);
        Assert.Same(level.Dust.Preview, level.Hud.icon.Sprite);

        level.Signals.Clear();
        level.C.Receiver.GainResource(level.Dust, 10f);
        Assert.Equal("Dusty skin", level.Shown);
        Assert.Equal("Dusty", level.Hud.stage.Value);
        Assert.Same(level.Dust, Assert.Single(level.Signals).ResourceData);
        // At the finish, as the follower reports it, a dust run scores nothing.
        level.C.Run.Begin();
        level.C.Follower.onTriggerReached!(RunnerFinish(level.C));
        Assert.Equal(RunnerRun.RunState.Finished, level.C.Run.State);
        Assert.Equal(0, level.C.Run.Score);
    }

    static Morvek.PathCreator.Node RunnerFinish(RunnerCourse c) => c.Path.Nodes.Single(n => n.isTrigger && n.triggerIndex == RunnerPieces.FinishTrigger);

    [Fact]
    public void A_rock_takes_two_leaves_at_once_and_a_dust_cloud_drains_three_a_second_up_to_two_and_neither_is_taken_the_other_way()
    {
        Level? level = null;
        for (int seed = 1; seed < 30 && level is null; seed++)
        {
            var candidate = new Level(seed);
            if (candidate.C.Hazards.Any(h => h.Name == "Rock") && candidate.C.Hazards.Any(h => h.Name == "Dust cloud")) level = candidate;
            else candidate.Dispose();
        }
        Assert.NotNull(level);
        using var _ = level;
        var rock = level!.C.Hazards.First(h => h.Name == "Rock");
        var cloud = level.C.Hazards.First(h => h.Name == "Dust cloud");
        level.C.Receiver.GainResource(level.Leaves, 10f);

        level.Pass(rock, seconds: 1f);
        Assert.Equal(8f, level.Leaves.CurrentFloat);
        Assert.DoesNotContain("Dropping Leaves...", level.Game.Log.Messages);

        // 0.06 a step until the cloud's 2 are used up; the last step is not shortened.
        level.Pass(cloud, seconds: 2f);
        Assert.Equal(8f - 34 * 0.06f, level.Leaves.CurrentFloat, 3);
        Assert.Equal(34, level.Game.Log.Messages.Count(m => m == "Dropping Leaves..."));
        level.Pass(cloud, seconds: 1f);
        Assert.Equal(8f - 34 * 0.06f, level.Leaves.CurrentFloat, 3);
    }
}
