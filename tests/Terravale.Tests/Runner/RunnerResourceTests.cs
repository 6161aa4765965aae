/*
 * Checks how meters, thresholds, skins and zones act on one another, using a small runner level
 * built in code. Load puts the runner together, subscribes to the skin signals and takes the first
 * step; it has to run before a test touches the receiver, the thresholds, the skins or a sensor. A
 * test then sets the runner down on a zone by position, lets the host run so that the sensors
 * notice, and compares the meters with what the recording lists caught. Two tests go without Load
 * and build just the objects they need.
 */
using System.Numerics;
using Morvek.Runner;
using Orrery.Physics;
using Orrery.Platform;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Tests.Runner;

/// <summary>
/// A runner in a loaded runner level: a kinematic body with the receiver, threshold container and skin activator,
/// child sensors, and pick-ups and drop zones on the track.
/// </summary>
public class RunnerResourceTests : RunnerTest
{
    /// <summary>
    /// With a maximum of 10, the threshold at 0.5 lies at 5 units: a gain of 3 stays below it and 6
    /// is past it.
    /// </summary>
    readonly ResourceData gold = new() { name = "Gold", id = 1, max = 10 };
    readonly ResourceData silver = new() { name = "Silver", id = 2, max = 10 };
    ResourceReceiver receiver = null!;
    ResourceCallbackContainer thresholds = null!;
    RunnerSkinActivator skins = null!;
    readonly Dictionary<string, RunnerSkin> skin = new();
    /// <summary>
    /// Records each threshold the container announces, whereas skinSignals records what comes over
    /// the bus when a skin changes. One can grow without the other.
    /// </summary>
    readonly List<(ResourceData, ResourceCallback)> changes = new();
    readonly List<RunnerSignals.SkinChangeSignal> skinSignals = new();
    RunnerLevel level = null!;

    /// <summary>
    /// The values are fractions of the meter's maximum. Their order is kept, so index 1 of a list
    /// made from 0 and 0.5 is the half-way threshold.
    /// </summary>
    static ResourceCallbackData Thresholds(ResourceData meter, params float[] values)
    {
        var data = new ResourceCallbackData { resourceData = meter };
        foreach (var v in values) data.callbacks.Add(new ResourceCallback { value = v, name = $"{meter.name} {v}" });
        return data;
    }

    /// <summary>
    /// Extra objects go in through more, which runs inside the level's builder, so they are in
    /// place before the first step. The bus subscription also comes before that step, which is how
    /// the start-up skin signal gets recorded. Without a processor given, the one that goes by the
    /// greatest progress is used.
    /// </summary>
    void Load(ResourceProcessorBase? processor = null, Action? more = null)
    {
        level = new RunnerLevel(Host, _ =>
        {
            var runner = new GameObject("Runner");
            // A kinematic body is not moved by forces, so the runner stays where a test puts it.
            runner.AddComponent<Rigidbody>().IsKinematic = true;
            receiver = runner.AddComponent<ResourceReceiver>();
            receiver.resources.AddRange(new[] { gold, silver });
            receiver.resourceProcessorBase = processor ?? new ResourceProcessorMaxProgress();
            thresholds = runner.AddComponent<ResourceCallbackContainer>();
            thresholds.resourceReceiver = receiver;
            thresholds.resourceCallbackDatas.Add(Thresholds(gold, 0f, 0.5f));
            thresholds.resourceCallbackDatas.Add(Thresholds(silver, 0f, 0.5f));
            thresholds.onResourceChange += (r, c) => changes.Add((r, c));
            skins = runner.AddComponent<RunnerSkinActivator>();
            AddSkin(runner, "Plain", null, 0f);
            AddSkin(runner, "Gold", gold, 0.5f);
            AddSkin(runner, "Silver", silver, 0.5f);
            // Has to follow the AddSkin calls, which fill the dictionary read here.
            skins.defaultSkin = skin["Plain"];
            Sensor<ResourceTriggerGain>(runner, "Gain sensor");
            Sensor<ResourceTriggerDrop>(runner, "Drop sensor");
            Sensor<ResourceTriggerDropContinuous>(runner, "Drain sensor");
            more?.Invoke();
        });
        level.Bus.Subscribe<RunnerSignals.SkinChangeSignal>(skinSignals.Add);
        Host.Step();
    }

    /// <summary>
    /// A null meter ties the skin to no resource; the plain skin is made that way and serves as the
    /// default.
    /// </summary>
    void AddSkin(GameObject runner, string name, ResourceData? meter, float factor)
    {
        var go = new GameObject(name + " skin");
        go.transform.SetParent(runner.transform, false);
        go.AddComponent<MeshRenderer>().Enabled = false;
        var s = go.AddComponent<RunnerSkin>();
        s.resourceData = meter;
        s.factor = factor;
        skin[name] = s;
    }

    /// <summary>
    /// The sphere sits at the runner's own position with radius 0.5. Against a zone reaching 1 unit
    /// from its centre, contact along an axis begins at a distance of 1.5.
    /// </summary>
    static T Sensor<T>(GameObject runner, string name) where T : ResourceSensorBase, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(runner.transform, false);
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.IsTrigger = true;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The tag decides whether the sensors heed the zone, so an object that should be ignored
    /// differs from the others in its tag alone.
    /// </summary>
    static GameObject Zone(string name, Vector3 position, string tag = "Resource")
    {
        var go = new GameObject(name) { Tag = tag };
        go.transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Collecting destroys the pick-up, which lets a test tell from the object itself whether it
    /// was taken.
    /// </summary>
    static ResourceGainCollectible Pickup(ResourceData meter, float gain, Vector3 position, string tag = "Resource")
    {
        var c = Zone("Pickup", position, tag).AddComponent<ResourceGainCollectible>();
        c.resourceData = meter;
        c.gain = gain;
        c.destroyOnCollect = true;
        return c;
    }

    /// <summary>
    /// The amount in drop is read in two ways: the entry sensor takes it whole, the continuous one
    /// takes it per second until maxDrop is used up.
    /// </summary>
    static ResourceDrop Drop(ResourceData meter, float drop, float maxDrop, Vector3 position)
    {
        var d = Zone("Drop", position).AddComponent<ResourceDrop>();
        d.resourceData = meter;
        d.drop = drop;
        d.maxDrop = maxDrop;
        return d;
    }

    /// <summary>
    /// Finds a sensor that Load has already placed under the runner, unlike the overload with
    /// parameters, which creates one.
    /// </summary>
    T Sensor<T>() where T : ResourceSensorBase => receiver.GetComponentInChildren<T>()!;

    static bool Shown(RunnerSkin s) => s.IsActive();

    [Fact]
    public void Start_up_empties_every_meter_and_announces_each_at_its_first_threshold()
    {
        // Filled before loading, so that the zeros below prove a reset and not merely a meter
        // nobody touched.
        gold.Gain(7f);
        Load();

        Assert.True(receiver.IsActive);
        Assert.Equal(0f, gold.CurrentFloat);
        Assert.Equal(0f, gold.ActualFloat);
        Assert.Equal(new[] { (gold, 0f), (silver, 0f) }, changes.Select(c => (c.Item1, c.Item2.value)));
        // The default skin takes whichever meter was announced, and shows at threshold 0.
        Assert.True(Shown(skin["Plain"]));
        Assert.False(Shown(skin["Gold"]) || Shown(skin["Silver"]));
        // Two meters were announced but the second led to the skin already showing, so one signal
        // went out.
        Assert.Single(skinSignals);
    }

    [Fact]
    public void A_pickup_raises_its_meter_and_is_collected_and_a_crossing_switches_the_skin_once()
    {
        var effect = new Prefab("Sparkle", _ => { });
        ResourceGainCollectible first = null!, second = null!;
        Transform spawn = null!;
        Load(more: () =>
        {
            first = Pickup(gold, 3f, new Vector3(0, 0, 5));
            first.collectEffect = effect;
            spawn = new GameObject("Spawn").transform;
            spawn.SetParent(first.transform, false);
            // The spawn point hangs 2 above the pick-up at z 5, so the effect belongs at (0, 2,
            // 5). Appearing at the pick-up's own position would fail the test.
            spawn.LocalPosition = new Vector3(0, 2, 0);
            first.effectSpawn = spawn;
            second = Pickup(gold, 3f, new Vector3(0, 0, 10));
        });
        var gained = new List<ResourceGainCollectible>();
        Sensor<ResourceTriggerGain>().onResourceGained += gained.Add;
        // Drops the signal from start-up, so that the single one expected later is the crossing's.
        skinSignals.Clear();

        receiver.transform.Position = new Vector3(0, 0, 5);
        Host.RunFrames(3);
        Assert.Equal(3f, gold.CurrentFloat);
        Assert.Equal(new[] { first }, gained);
        // The variable still holds its reference; the comparison is true because a destroyed
        // component counts as equal to null.
        Assert.True(first == null);
        var sparkle = GameObject.Find("Sparkle");
        Assert.NotNull(sparkle);
        Assert.Equal(new Vector3(0, 2, 5), sparkle!.transform.Position);
        Assert.True(Shown(skin["Plain"]));

        receiver.transform.Position = new Vector3(0, 0, 10);
        Host.RunFrames(3);
        // The second pick-up brings the meter from 3 to 6 of 10, across the threshold at 5.
        Assert.Equal(6f, gold.CurrentFloat);
        Assert.Same(gold, receiver.ProcessedResource);
        Assert.True(Shown(skin["Gold"]));
        Assert.False(Shown(skin["Plain"]));
        var signal = Assert.Single(skinSignals);
        Assert.Same(gold, signal.ResourceData);
        Assert.Equal(0.5f, signal.ResourceCallback.value);
        Assert.Contains("Change Skin", Log.Messages);

        // The same skin again: nothing new is announced.
        skins.TryChangeSkin(gold, thresholds.resourceCallbackDatas[0].callbacks[1]);
        Assert.Single(skinSignals);
        Assert.True(Shown(skin["Gold"]));
    }

    [Fact]
    public void Untagged_objects_and_a_stopped_receiver_change_no_meter()
    {
        ResourceGainCollectible untagged = null!, tagged = null!;
        Load(more: () =>
        {
            untagged = Pickup(gold, 3f, new Vector3(0, 0, 5), tag: "Untagged");
            tagged = Pickup(gold, 3f, new Vector3(0, 0, 10));
        });

        receiver.transform.Position = new Vector3(0, 0, 5);
        Host.RunFrames(3);
        Assert.Equal(0f, gold.CurrentFloat);
        Assert.True(untagged != null);

        // Stopping closes both ways in: the direct gain on the next line and the tagged pick-up
        // reached afterwards.
        receiver.Stop();
        receiver.GainResource(gold, 1f);
        receiver.transform.Position = new Vector3(0, 0, 10);
        Host.RunFrames(3);
        Assert.Equal(0f, gold.CurrentFloat);
    }

    [Fact]
    public void A_drop_zone_takes_its_drop_at_once_on_entry()
    {
        ResourceDrop drop = null!;
        Load(more: () => drop = Drop(gold, 2f, 0f, new Vector3(0, 0, 8)));
        // Both drop sensors answer to the same zone. With the draining one off, the fall from 5 to
        // 3 can come only from the entry sensor.
        Sensor<ResourceTriggerDropContinuous>().Enabled = false;
        int dropped = 0;
        drop.onResourceDropped += () => dropped++;
        receiver.GainResource(gold, 5f);

        receiver.transform.Position = new Vector3(0, 0, 8);
        // Half a second inside the zone covers many steps, so a count of one shows that the drop
        // is tied to entering and not to staying.
        Host.RunSeconds(0.5f);

        Assert.Equal(1, dropped);
        Assert.Equal(3f, gold.CurrentFloat);
        Assert.Equal(3f, gold.ActualFloat);
        // An unset maximum is one second's worth.
        Assert.Equal(2f, drop.MaxDrop);
    }

    [Fact]
    public void A_continuous_drop_drains_per_second_until_its_maximum_is_used_and_ends_once()
    {
        ResourceDrop drop = null!;
        Load(more: () => drop = Drop(gold, 2f, 1f, new Vector3(0, 0, 8)));
        // Switched off so that the 2 units taken at once on entry do not mix with the drain being
        // measured.
        Sensor<ResourceTriggerDrop>().Enabled = false;
        var drain = Sensor<ResourceTriggerDropContinuous>();
        var starts = new List<ResourceDrop>();
        var endings = new List<ResourceDrop>();
        int dropping = 0;
        drain.onDropStart += starts.Add;
        drain.onDropEnd += endings.Add;
        drain.onDropping += _ => dropping++;
        receiver.GainResource(gold, 5f);

        receiver.transform.Position = new Vector3(0, 0, 8);
        // At 2 a second the maximum of 1 is used up after about half a second; the remaining time
        // shows that neither the drain nor its ending repeats.
        Host.RunSeconds(2f);

        Assert.Equal(new[] { drop }, starts);
        Assert.Equal(new[] { drop }, endings);
        // 0.04 a step: 25 or 26 steps, the last one not shortened.
        Assert.InRange(dropping, 25, 26);
        // What is left of the maximum may go below zero by less than one step, because the last
        // step is taken in full.
        Assert.True(drop.MaxDrop <= 0f && drop.MaxDrop > -0.04f);
        Assert.Equal(5f - dropping * 0.04f, gold.CurrentFloat, 3);
        Assert.Equal(dropping, Log.Messages.Count(m => m == "Dropping Gold..."));
        // A used-up zone remains the active one while the runner stands in it.
        Assert.Same(drop, drain.ActiveResourceDrop);
    }

    [Fact]
    public void A_nearer_drop_zone_replaces_the_active_one_and_a_farther_one_does_not()
    {
        var names = new Dictionary<ResourceDrop, string>();
        Load(more: () =>
        {
            // Zones A and B overlap between z 8.8 and 9. A maximum of 5 at 1 a second cannot run
            // out in the few frames used here, so an ending must come from a replacement.
            names[Drop(silver, 1f, 5f, new Vector3(0, 0, 8))] = "A";
            names[Drop(silver, 1f, 5f, new Vector3(0, 0, 9.8f))] = "B";
            names[Drop(silver, 1f, 5f, new Vector3(0, 0, 20))] = "C";
        });
        Sensor<ResourceTriggerDrop>().Enabled = false;
        var drain = Sensor<ResourceTriggerDropContinuous>();
        var log = new List<string>();
        drain.onDropStart += d => log.Add("start " + names[d]);
        drain.onDropEnd += d => log.Add("end " + names[d]);

        // From z 8 the sensor reaches to 8.5, short of B, which begins at 8.8. From 8.6 it reaches
        // 9.1 and touches both, with A's centre 0.6 away and B's 1.2.
        receiver.transform.Position = new Vector3(0, 0, 8);
        Host.RunFrames(2);
        // Inside both: B is entered but lies farther from the sensor than A.
        receiver.transform.Position = new Vector3(0, 0, 8.6f);
        Host.RunFrames(2);
        Assert.Equal(new[] { "start A" }, log);
        // Leaving A does not clear it; C, entered later and nearer, replaces it.
        receiver.transform.Position = new Vector3(0, 0, 20);
        Host.RunFrames(2);

        Assert.Equal(new[] { "start A", "end A", "start C" }, log);
        Assert.Equal("C", names[drain.ActiveResourceDrop!]);
    }

    [Fact]
    public void A_receiver_without_meters_refuses_to_start()
    {
        // Built without Load, which would add meters. The processor is set, so the empty resource
        // list is what the receiver objects to.
        level = new RunnerLevel(Host, _ =>
        {
            receiver = new GameObject("Runner").AddComponent<ResourceReceiver>();
            receiver.resourceProcessorBase = new ResourceProcessorMaxProgress();
        });
        Host.Step();

        Assert.False(receiver.IsActive);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("needs at least one resource"));
    }

    [Fact]
    public void The_installer_hands_the_skin_activator_the_container_on_its_runner_and_the_receiver_to_anyone()
    {
        Load();
        Assert.Same(receiver, level.Container.Resolve<ResourceReceiver>());
        Assert.Equal(3, skins.RunnerSkins.Count);
        // Thresholds announced through the injected container reach the skins.
        skinSignals.Clear();
        // Six of 10 crosses silver's half-way threshold, so the announcement has to travel from
        // receiver to container to activator for the silver skin to show.
        receiver.GainResource(silver, 6f);
        Assert.True(Shown(skin["Silver"]));
        Assert.Single(skinSignals);
    }

    [Fact]
    public void A_gate_shows_the_text_and_picture_of_its_data()
    {
        var sprite = new Sprite("x2", new Texture("x2", 4, 4));
        var gate = new GameObject("Gate").AddComponent<GateDataLoader>();
        gate.gateData = new GateData { text = "x2", sprite = sprite };
        gate.titleText = new GameObject("Title").AddComponent<Text>();
        gate.gateImg = new GameObject("Picture").AddComponent<Image>();

        // The loader's data and targets are all set before this step, in which it copies the text
        // and picture across.
        Host.Step();

        Assert.Equal("x2", gate.titleText.Value);
        Assert.Same(sprite, gate.gateImg.Sprite);
    }
}
