/*
 * Hits resource nodes in a loaded harvest level and follows each hit through its effects: growth
 * drops, the node may shake or complete, a signal is fired, a label and a sound appear, and one
 * unit flies to the storage. Most cases create a node with Node, hit it, and run 0.6 s, which
 * outlasts both the half-second cooldown and the unit's flight. Kind sets the numbers: a hit of
 * strength 1 takes reductionPerHit / unitsPerResource off a growth that starts at 1. Other cases
 * cover stage models, regrowth and a node destroyed in mid-hit.
 */
using System.Numerics;
using Morvek;
using Orrery.Feedback;
using Orrery.SceneGraph;
using Terravale.Resource;
using Terravale.Signals;

namespace Terravale.Tests.Harvest;

public class ResourceNodeTests : HarvestTest
{
    readonly HarvestLevel scene;

    public ResourceNodeTests() : base(HarvestLevel.Map) => scene = Level;

    /// <summary>
    /// The kind is assigned before the frame step so that it is in place when the node starts. The
    /// origin counts as "not given" and becomes (0, 0, 5), so a test cannot place a node at exactly
    /// zero.
    /// </summary>
    ResourceBase Node(ResourceData kind, Vector3 at = default)
    {
        var node = scene.Add<ResourceBase>("Node", at == default ? new Vector3(0f, 0f, 5f) : at);
        node.resourceData = kind;
        Host.Step();
        return node;
    }

    /// <summary>Whether the node has left its place in the frame after a hit.</summary>
    static bool Shook(ResourceBase node, Vector3 home) => Vector3.Distance(node.transform.Position, home) > 1e-5f;

    /// <summary>
    /// Columns are reduction per hit, units per resource, growth after each hit and the number of
    /// hits that shake. The rows fit a shake only while more than 0.2 growth is left: tenths shake
    /// from 0.9 down to 0.3, which is 7 hits, while fifths also shake at 0.2000000328 because float
    /// rounding leaves it just above 0.2. In the last row 0.1 - 0.3 stops at 0.
    /// </summary>
    public static TheoryData<int, int, float[], int> GrowthTable => new()
    {
        { 1, 5, new[] { 0.8f, 0.6f, 0.4f, 0.2000000328f, 0f }, 4 },
        { 1, 3, new[] { 0.6666667f, 0.3333334f, 0f }, 2 },
        { 1, 10, new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f }, 7 },
        { 3, 10, new[] { 0.7f, 0.4f, 0.1f, 0f }, 2 },
    };

    [Theory]
    [MemberData(nameof(GrowthTable))]
    public void Hits_lower_the_growth_until_the_node_is_depleted(int reductionPerHit, int unitsPerResource, float[] growthAfterEach, int shakes)
    {
        var kind = Kind(1, reductionPerHit, unitsPerResource);
        var node = Node(kind);
        var home = node.transform.Position;
        var completions = new List<int>();
        int hitNumber = 0;
        node.OnResourceComplete += n => completions.Add(hitNumber);
        int shaken = 0;

        for (int hit = 0; hit < growthAfterEach.Length; hit++)
        {
            // Raised before the hit because completion is reported from inside Hit, and the
            // callback records this number.
            hitNumber++;
            node.Hit(1f);
            growthAfterEachHit.Add(node.CurrentGrowth);
            // The shake moves the node only once a frame has run, so the position is compared
            // after this step and before the long run brings it home.
            Host.Step();
            if (Shook(node, home)) shaken++;
            Run(0.6f);
        }

        Assert.Equal(growthAfterEach.Length, growthAfterEachHit.Count);
        for (int i = 0; i < growthAfterEach.Length; i++) Assert.Equal(growthAfterEach[i], growthAfterEachHit[i], 5);
        Assert.Equal(new[] { growthAfterEach.Length }, completions);
        Assert.False(node.HasRemaining());
        Assert.Equal(shakes, shaken);
        Assert.True(Vector3.Distance(home, node.transform.Position) < 1e-5f, "every shake comes back");
        // Each accepted hit flies exactly one unit into the storage.
        Assert.Equal(growthAfterEach.Length, scene.Storage.Resources[kind]);
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so this list starts empty each
    /// time.
    /// </summary>
    readonly List<float> growthAfterEachHit = new();

    /// <summary>
    /// Hits come at 0, 0.3 and 0.6 s. The third is accepted, which also shows that an ignored hit
    /// does not restart the cooldown: counted from 0.3 s, half a second would not yet have passed.
    /// </summary>
    [Fact]
    public void Hits_within_half_a_second_of_an_accepted_hit_are_ignored()
    {
        var kind = Kind(1, 1, 10);
        var node = Node(kind);
        int signals = 0;
        scene.Bus.Subscribe<ResourceSignals.ResourceHitSignal>(_ => signals++);

        node.Hit(1f);
        Run(0.3f);
        node.Hit(1f);
        Assert.Equal(0.9f, node.CurrentGrowth, 5);
        Assert.Equal(1, signals);
        Assert.Equal(1, scene.LabelPool.NumActive);
        Run(0.3f);
        node.Hit(1f);

        Assert.Equal(0.8f, node.CurrentGrowth, 5);
        Assert.Equal(2, signals);
        Run(1.5f);
        Assert.Equal(2f, scene.Storage.Resources[kind]);
    }

    /// <summary>
    /// With one unit per resource a single hit empties the node. Listeners to the signal therefore
    /// see a node that is already complete, and the other effects must not depend on growth being
    /// left. Only the shake is missing.
    /// </summary>
    [Fact]
    public void The_depleting_hit_completes_the_node_before_the_signal_and_still_shows_label_sound_and_unit()
    {
        var kind = Kind(1, 1, 1);
        kind.cutSound = Clip("cut", 0.4f);
        var node = Node(kind);
        var order = new List<string>();
        node.OnResourceComplete += _ => order.Add("complete");
        scene.Bus.Subscribe<ResourceSignals.ResourceHitSignal>(s =>
        {
            order.Add("signal");
            Assert.Same(node, s.Resource);
            Assert.Equal(node.transform.Position, s.Position);
            Assert.Equal(1f, s.UnitsGained);
        });
        var home = node.transform.Position;

        node.Hit(1f);
        Host.Step();

        Assert.Equal(new[] { "complete", "signal" }, order);
        Assert.Equal(1, scene.LabelPool.NumActive);
        var cut = Assert.Single(scene.AllSources(), s => s.IsPlaying && s.Clip == kind.cutSound);
        Assert.Equal(home, cut.transform.Position);
        Assert.Equal(1f, cut.Volume);
        Assert.InRange(cut.Pitch, 0.8f, 1.2f);
        Assert.False(Shook(node, home));
        Assert.NotNull(GameObject.Find(kind.unitPreviewObject!.Name));
        Run(0.6f);
        Assert.Equal(1f, scene.Storage.Resources[kind]);
        Assert.Null(GameObject.Find(kind.unitPreviewObject!.Name));
    }

    /// <summary>
    /// The label is reduction times strength rounded up, so 1 x 1.2 shows "2". That row loses 0.12
    /// per hit, leaving 0.04 after eight hits, and needs a ninth. The storage gains one unit per
    /// hit whatever the label says.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 1f, "2", 5)]
    [InlineData(1, 10, 1.2f, "2", 9)]
    [InlineData(1, 4, 1f, "1", 4)]
    public void The_label_shows_the_units_knocked_off_rounded_up_while_the_storage_gains_one_per_hit(
        int reductionPerHit, int unitsPerResource, float strength, string label, int hitsToDeplete)
    {
        var kind = Kind(1, reductionPerHit, unitsPerResource);
        var node = Node(kind);
        var texts = new List<string>();
        int hits = 0;
        while (node.HasRemaining())
        {
            node.Hit(strength);
            hits++;
            Host.Step();
            texts.Add(GameObject.Find(LabelTests.LabelTemplate.Name)!.GetComponent<UI.Floating.FloatingImageText>()!.targetTextMesh.Value);
            Run(0.6f);
        }
        Run(1f);

        Assert.Equal(hitsToDeplete, hits);
        Assert.All(texts, t => Assert.Equal(label, t));
        Assert.Equal(hits, scene.Storage.Resources[kind]);
    }

    /// <summary>
    /// The node stands at height 1, so three to five units above it is 4 to 6. The label is read
    /// straight after the hit, before another frame runs.
    /// </summary>
    [Fact]
    public void The_label_rises_from_three_to_five_units_above_the_node()
    {
        var node = Node(Kind(1, 1, 10), new Vector3(2f, 1f, 3f));
        for (int i = 0; i < 6; i++)
        {
            node.Hit(1f);
            var label = GameObject.Find(LabelTests.LabelTemplate.Name)!;
            Assert.InRange(label.transform.Position.Y, 4f, 6f);
            Assert.Equal(2f, label.transform.Position.X);
            Run(1.1f);
        }
    }

    /// <summary>
    /// Growth 0.995 less 0.99 leaves about 0.005, which is treated as empty; otherwise the node
    /// would need one more hit for almost nothing.
    /// </summary>
    [Fact]
    public void A_reduction_that_would_leave_a_sliver_completes_the_node()
    {
        var kind = Kind(1, 1, 1);
        var node = Node(kind);
        int completions = 0;
        node.OnResourceComplete += _ => completions++;
        node.SetGrowth(0.995f, false);

        node.Hit(0.99f);

        Assert.Equal(0f, node.CurrentGrowth);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// With four stages, growth 1 shows stage 3 and 0.5 shows stage 2. The second argument of
    /// SetGrowth asks for the rise from below ground.
    /// </summary>
    [Fact]
    public void The_node_shows_the_model_of_its_stage_and_a_regrown_one_rises_out_of_the_ground()
    {
        var kind = Kind(1, 1, 4, stages: 4);
        var node = Node(kind);
        var stages = kind.resourceVisuals[0].resourceVisuals;
        Assert.Equal(stages[3].Name, Shown(node).gameObject.Name);
        var full = Shown(node);

        node.Hit(1f);
        Run(0.6f);
        node.Hit(1f);
        Host.Step();
        Assert.Equal(0.5f, node.CurrentGrowth);
        Assert.Equal(stages[2].Name, Shown(node).gameObject.Name);

        node.SetGrowth(1f, true);
        Host.Step();
        var visual = Shown(node);
        Assert.Equal(stages[3].Name, visual.gameObject.Name);
        // The model of a stage is made once and shown again, not made anew at every change.
        Assert.Same(full, visual);
        // Two children for the two stages shown so far; a third would mean that a model was built
        // again on return.
        Assert.Equal(2, node.transform.Children.Count);
        Assert.InRange(visual.LocalPosition.Y, -2f, -1f);
        Run(0.5f);
        Assert.Equal(0f, visual.LocalPosition.Y, 4);

        // A regrowth while the last rise still runs starts the rise again from the ground, never from midway.
        node.SetGrowth(0.5f, false);
        node.SetGrowth(1f, true);
        Run(0.2f);
        node.SetGrowth(0.5f, false);
        node.SetGrowth(1f, true);
        Assert.Equal(-2f, visual.LocalPosition.Y, 4);
        Run(0.6f);
        Assert.Equal(0f, visual.LocalPosition.Y, 4);
    }

    /// <summary>
    /// Single fails on none as well as on several, so each use also checks that exactly one stage
    /// model is active.
    /// </summary>
    static Transform Shown(ResourceBase node) =>
        Assert.Single(node.transform.Children, c => c.gameObject.ActiveSelf);

    /// <summary>
    /// The first hit comes before a feedback player exists and must still lower growth. The later
    /// count is 1 because only the second hit reaches the player.
    /// </summary>
    [Fact]
    public void A_hit_plays_the_hit_feedback_and_a_level_without_feedback_still_lets_nodes_be_hit()
    {
        var kind = Kind(1);
        var node = Node(kind);
        node.Hit(1f);
        Assert.Equal(0.8f, node.CurrentGrowth, 5);

        var feedback = scene.Add<FeedbackManager>("Feedback");
        feedback.resourceHitFb = new GameObject("Hit feedback").AddComponent<FeedbackPlayer>();
        Run(0.6f);
        node.Hit(1f);
        Assert.Equal(1, feedback.resourceHitFb.PlayCount);
    }

    /// <summary>
    /// The node is destroyed right after the hit, while its timers are pending. The second that
    /// follows must pass without an exception, and the unit gained must still be in the storage.
    /// </summary>
    [Fact]
    public void A_node_unloaded_mid_hit_drops_its_cooldown_shake_and_flight_quietly()
    {
        var node = Node(Kind(1, 1, 10));
        node.Hit(1f);
        OrreryObject.Destroy(node.gameObject);
        Run(1f);
        Assert.Equal(1f, scene.Storage.Resources.Values.Single());
    }
}
