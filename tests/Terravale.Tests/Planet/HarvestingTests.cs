/*
 * Plays out harvesting on open ground: nodes come into the character's reach, the tool appears,
 * swings are called for and hits land. The constructor subscribes to the swing and hit signals and
 * notes the time of each, so tests can count them and measure the gaps. Node builds a resource
 * beside the character, and the host's clock then drives sensor, tool and animation together.
 * Further tests cover the tool's hit window, pads that report visits, and the walk blend.
 */
using System.Numerics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Content.Levels;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Signals;
using Terravale.Trigger;

namespace Terravale.Tests.Planet;

public class HarvestingTests : PlanetLevelTest
{
    readonly List<float> swings = new();
    readonly List<(ResourceBase node, float time)> hits = new();

    public HarvestingTests()
    {
        Boot(OpenGround);
        Bus.Subscribe<PlayerSignals.SwingCommandSignal>(() => swings.Add(Host.Time.Time));
        Bus.Subscribe<ResourceSignals.ResourceHitSignal>(s => hits.Add((s.Resource, Host.Time.Time)));
    }

    /// <summary>
    /// Builds the node inactive and switches it on last, so that it wakes with its tag, collider
    /// and data in place. The default of 100 units outlasts any test here, while 1 makes the node
    /// run out at its first hit.
    /// </summary>
    ResourceBase Node(string name, Vector3 at, int unitsPerResource = 100)
    {
        var node = Add<ResourceBase>(name, localPosition: at, active: false);
        node.gameObject.Tag = PlayerSensorResource.ResourceTag;
        var body = node.gameObject.AddComponent<SphereCollider>();
        body.Center = new Vector3(0, 0.8f, 0);
        body.Radius = 0.35f;
        node.resourceData = Kind(1, 1, unitsPerResource);
        node.gameObject.SetActive(true);
        return node;
    }

    static Transform Holder(PlayerMover player) => player.GetComponent<PlayerWeaponEquip>()!.weaponHolder;

    int HitsOn(ResourceBase node)
    {
        int n = 0;
        // Compares by reference, so two nodes of equal content are still counted apart.
        foreach (var h in hits) if (ReferenceEquals(h.node, node)) n++;
        return n;
    }

    [Fact]
    public void Standing_by_a_node_gives_one_swing_per_second_and_one_hit_per_swing()
    {
        var player = Player(Vector3.Zero);
        Host.RunSeconds(1.2f);   // more than a period without a swing
        Assert.False(Holder(player).gameObject.ActiveSelf);

        var node = Node("tree", new Vector3(0, 0, 1.1f));
        Host.RunFrames(2);
        Assert.True(Holder(player).gameObject.ActiveSelf);
        // The moment the node is known to be in reach; the first swing must come within 0.05 s of
        // it, not a full period later.
        float listed = Host.Time.Time;
        Host.RunSeconds(3.5f);

        // Swings fall at about 0, 1, 2 and 3 s, so 3.5 s holds four, with half a second to spare
        // before a fifth.
        Assert.Equal(4, swings.Count);
        Assert.InRange(swings[0] - listed, -0.05f, 0.05f);
        // A swing can only start on a frame, so the gap may overrun the second by up to one and a
        // half frames at 60 a second, 1.025 s in all.
        for (int i = 1; i < swings.Count; i++) Assert.InRange(swings[i] - swings[i - 1], 1f, 1f + 1.5f / 60f);
        Assert.Equal(4, HitsOn(node));
        // With a single node the two lists run in step, so hit i belongs to swing i. The hit lands
        // partway through the swing, not when it is called for.
        for (int i = 0; i < 4; i++) Assert.InRange(hits[i].time - swings[i], 0.25f, 0.6f);
        Host.RunSeconds(0.6f);   // the last unit lands
        Assert.Equal(4f, Storage.Resources[node.resourceData], 3);
    }

    [Fact]
    public void Each_swing_hits_each_touched_node_once()
    {
        var player = Player(Vector3.Zero);
        Host.RunSeconds(1.2f);
        var left = Node("left", new Vector3(-0.5f, 0, 1.0f));
        var right = Node("right", new Vector3(0.5f, 0, 1.0f));
        Host.RunSeconds(2.5f);
        // Swings at about 0, 1 and 2 s. Each node must count all three by itself: a hit on one
        // neither uses up the swing for the other nor repeats within it.
        Assert.Equal(3, swings.Count);
        Assert.Equal(3, HitsOn(left));
        Assert.Equal(3, HitsOn(right));
        Assert.Equal(2, player.GetComponentInChildren<PlayerSensorResource>()!.ResourcesNearby.Count);
    }

    [Fact]
    public void A_node_that_runs_out_leaves_the_reach_at_once_and_the_tool_goes_away_mid_swing()
    {
        var player = Player(Vector3.Zero);
        Host.RunSeconds(1.2f);
        var node = Node("sapling", new Vector3(0, 0, 1.1f), unitsPerResource: 1);
        // Stops right after the first hit, so the checks below see the node drop out and the tool
        // vanish before the swing has finished.
        Host.RunUntil(() => hits.Count == 1, 120, "the first hit");
        Assert.False(node.HasRemaining());
        Assert.False(Holder(player).gameObject.ActiveSelf);
        Assert.Empty(player.GetComponentInChildren<PlayerSensorResource>()!.ResourcesNearby);

        // Two seconds is longer than a swing period, so a swing left pending or a late second hit
        // would show up here.
        Host.RunSeconds(2f);
        Assert.Single(swings);
        Assert.Single(hits);
    }

    [Fact]
    public void Leaving_a_depleted_node_puts_the_tool_away()
    {
        // The character comes up to a node that is already a stump.
        Player(new Vector3(-4, 0, 0));
        var node = Node("stump", new Vector3(0, 0, 1.1f), unitsPerResource: 1);
        Host.Step();
        node.SetGrowth(0f, false);
        var player = Player(Vector3.Zero);
        var sensor = player.GetComponentInChildren<PlayerSensorResource>()!;
        Host.RunFrames(3);
        // The stump stands where a living node would be listed, so only its lack of units keeps it
        // out.
        Assert.Empty(sensor.ResourcesNearby);

        var equip = player.GetComponent<PlayerWeaponEquip>()!;
        // Shown by hand, since the sensor lists nothing that would bring the tool out. Moving away
        // must put it back all the same.
        equip.Equip();
        player.motor.SetPosition(new Vector3(4, 0, 0));
        Host.RunFrames(3);
        Assert.False(equip.Equipped);
        Assert.Empty(swings);
    }

    [Fact]
    public void A_put_away_tool_opens_no_hit_window_and_shown_again_opens_one_at_the_next_swing()
    {
        var player = Player(Vector3.Zero);
        var equip = player.GetComponent<PlayerWeaponEquip>()!;
        var tool = Holder(player).GetComponentInChildren<Terravale.Weapon.WeaponBase>(true)!;
        equip.Equip();
        Host.Step();
        equip.ForceUnequip();
        Host.Step();

        // Fired straight onto the bus, as no swing is under way; a tool that is put away must
        // ignore it.
        Bus.Fire(new PlayerSignals.SwingStartSignal());
        Assert.False(tool.IsActive);

        equip.Equip();
        Host.Step();
        // Being shown again does not open the window by itself, nor does the start signal missed
        // while the tool was away count later. Only the next start opens it.
        Assert.False(tool.IsActive);
        Bus.Fire(new PlayerSignals.SwingStartSignal());
        Assert.True(tool.IsActive);
        Bus.Fire(new PlayerSignals.SwingEndSignal());
        Assert.False(tool.IsActive);
    }

    /// <summary>A pad that writes down the visits it is told about.</summary>
    public sealed class JournalPad : TriggerBase
    {
        public readonly List<string> Visits = new();
        public override void OnPlayerEnter(PlayerStorage playerStorage) => Visits.Add($"enter {playerStorage.Name}");
        public override void OnPlayerExit(PlayerStorage playerStorage) => Visits.Add($"exit {playerStorage.Name}");
    }

    [Fact]
    public void Walking_over_a_pad_tells_it_once_on_the_way_in_and_once_on_the_way_out()
    {
        var pad = Add<JournalPad>("pad", localPosition: new Vector3(2, 0.05f, 0), active: false);
        pad.gameObject.Tag = PlayerSensorTrigger.TriggerTag;
        var volume = pad.gameObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The volume spans x from 1.5 to 2.5 and reaches from just below the ground to 0.15 above
        // it, so the walk from 0 to beyond 4 goes right through it.
        volume.Size = new Vector3(1, 0.2f, 1);
        pad.gameObject.SetActive(true);

        var player = Player(Vector3.Zero);
        Drag(new Vector2(200, 0));
        Host.RunUntil(() => player.transform.Position.X > 4f, 300, "the character crossing the pad");
        // Compares the whole list, so a repeated visit or an exit before the enter fails.
        Assert.Equal(new[] { "enter Player", "exit Player" }, pad.Visits);
    }

    [Fact]
    public void The_walk_blend_rises_at_the_smoothing_rate_and_drops_when_the_finger_lifts()
    {
        var player = Player(Vector3.Zero);
        var animation = player.GetComponent<PlayerAnimation>()!;
        Host.Step();
        Assert.Equal(0f, animation.Speed);
        Drag(new Vector2(0, 100));
        Host.RunFrames(2);   // the press, then the first direction
        // At the rig's 10 a second, a sixth of the way each frame: halfway two frames on, all the way in 0.1 s.
        Assert.Equal(PlayerRig.MoveSmoothing, animation.moveSmoothing);
        Host.RunFrames(2);
        // The first direction frame gave one sixth and these two add two more: 3/6 = 0.5.
        Assert.InRange(animation.Speed, 0.4f, 0.6f);
        Host.RunSeconds(0.1f);
        Assert.Equal(1f, animation.Speed);
        Input.Release();
        Host.RunFrames(2);
        // At the smoothing rate two frames would only bring it down to about 0.67, so zero shows
        // that the drop is not smoothed.
        Assert.Equal(0f, animation.Speed);
    }
}
