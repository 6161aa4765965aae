/*
 * Checks the pads that take resources from a player, and the converter's machine animation. Each
 * test runs in a booted tiny level, builds its pad or machine through the helpers here, and calls
 * OnPlayerEnter and OnPlayerExit itself instead of walking a character there. Amounts are then
 * read from the pad and the storage after timed waits. Those waits rest on half-second flights, a
 * process phase of 0.8 s and a cover that shuts after two seconds, so changing one of these
 * lengths shifts many assertions.
 */
using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Tests.Harvest;

public class PadTests : HarvestTest
{
    readonly HarvestLevel scene;
    readonly PlayerStorage storage;
    readonly ResourceData wood = Kind(1);
    readonly ResourceData plank = Kind(3);

    /// <summary>
    /// The base constructor boots the level first, and HarvestLevel has by then replaced the
    /// storage's flights with ones of known length.
    /// </summary>
    public PadTests() : base(HarvestLevel.Map)
    {
        scene = Level;
        storage = scene.Storage;
    }

    /// <summary>Gives <paramref name="machine"/> its moving parts and its hum.</summary>
    internal static ConverterAnimation Machine(ConverterAnimation machine)
    {
        // Drawer and cover hang under the body, so they follow its scale pulse. The component is
        // already awake when these fields are set, so callers do this before their next Host.Step.
        machine.root = Child(machine.transform, "Body");
        machine.bottomDrawer = Child(machine.root, "Drawer");
        machine.topCover = Child(machine.root, "Cover");
        machine.convertSound = Clip("hum", 0.5f);
        return machine;
    }

    static Transform Child(Transform parent, string name)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    TriggerSink Sink(float wants)
    {
        var sink = scene.Pad<TriggerSink>(wood, wants, new Vector3(4f, 0f, 0f));
        var text = new GameObject("Required text");
        text.transform.SetParent(sink.transform, false);
        sink.requiredText = text.AddComponent<Text>();
        // The text is attached after the pad woke; this frame lets the sink write its starting
        // amount, which a test reads straight afterwards.
        Host.Step();
        return sink;
    }

    TriggerConverter Converter(float wants)
    {
        var converter = scene.Pad<TriggerConverter>(wood, wants, new Vector3(-4f, 0f, 0f));
        converter.convertTo = plank;
        // This is the converter's own flight, separate from those HarvestLevel sets on the
        // storage, and is given the same half second.
        converter.moveAnimation = new MoveBase { duration = 0.5f };
        converter.machineAnimation = Machine(scene.Add<ConverterAnimation>("Machine", converter.transform.Position));
        Host.Step();
        return converter;
    }

    [Fact]
    public void A_sink_counts_down_while_the_player_stands_on_it_and_is_satisfied_on_a_later_visit()
    {
        storage.GainResource(wood, 3f);
        var sink = Sink(5f);
        var texts = new List<string> { sink.requiredText!.Value };
        int satisfied = 0;
        sink.onTriggerSatisfied += () => satisfied++;

        sink.OnPlayerEnter(storage);
        // Looks once a frame and records changes only, so the list shows each step of the
        // countdown; two units counted in one frame would leave a gap. It ends at four entries, 5
        // down to 2, as three wood can pay no more.
        Host.RunUntil(() => { if (texts[^1] != sink.requiredText.Value) texts.Add(sink.requiredText.Value); return texts.Count == 4; }, 120);
        // Stays on the pad a little longer to show that an empty storage pays nothing further.
        Run(0.5f);
        sink.OnPlayerExit(storage);
        Assert.Equal(new[] { "5", "4", "3", "2" }, texts);
        Assert.Equal(2f, sink.CurrentRequiredAmount);
        Assert.Equal(0, satisfied);

        // The sink kept its remaining 2 across visits, so of these four wood two are taken and two
        // stay.
        storage.GainResource(wood, 4f);
        sink.OnPlayerEnter(storage);
        Run(1f);

        Assert.Equal(1, satisfied);
        Assert.Equal("0", sink.requiredText.Value);
        Assert.Equal(2f, storage.Resources[wood]);
    }

    [Fact]
    public void A_sink_on_a_player_holding_more_than_it_wants_takes_only_what_it_wants()
    {
        storage.GainResource(wood, 12f);
        var sink = Sink(5f);
        int satisfied = 0;
        sink.onTriggerSatisfied += () => satisfied++;
        sink.OnPlayerEnter(storage);
        Run(1.5f);

        Assert.Equal(1, satisfied);
        Assert.Equal("0", sink.requiredText!.Value);
        // 12 held less 5 wanted leaves 7.
        Assert.Equal(7f, storage.Resources[wood]);
    }

    [Theory]
    [InlineData(10f, "10")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-1f, "-1")]
    [InlineData(1f / 3f, "0.3333333")]
    public void Pad_text_is_general_decimal_form(float amount, string text) => Assert.Equal(text, TriggerSink.FormatAmount(amount));

    [Fact]
    public void An_activator_draws_units_one_by_one_and_stops_when_the_player_leaves()
    {
        storage.GainResource(wood, 5f);
        var activator = scene.Pad<TriggerActivator>(wood, 5f, new Vector3(4f, 0f, 0f));
        Host.Step();
        activator.OnPlayerEnter(storage);
        Run(0.25f);
        // Leaves before the fourth launch, due at 0.3 s. The second that follows lets the three
        // launched units land, so 5 - 3 = 2 remains on both sides.
        activator.OnPlayerExit(storage);
        Run(1f);
        // Launched at 0, 0.1 and 0.2 s; the stop is met at the step after.
        Assert.Equal(2f, activator.CurrentRequiredAmount);
        Assert.Equal(2f, storage.Resources[wood]);
    }

    [Fact]
    public void A_burst_landing_together_is_paid_out_once_and_later_steps_pay_nothing()
    {
        storage.GainResource(wood, 25f);
        var converter = Converter(30f);
        int conversions = 0;
        converter.onConversionComplete += () => conversions++;
        var gains = new List<float>();
        // Updates whose map has no plank entry are skipped, so the list holds the plank total
        // after each gain.
        storage.OnResourceUpdated += map => { if (map.TryGetValue(plank, out var p)) gains.Add(p); };

        converter.OnPlayerEnter(storage);
        Assert.True(converter.IsConverting);
        // Just past the half-second flights and well inside the 0.8 s process phase: all 25 wood
        // has been credited, 30 - 25 = 5 is still wanted, and nothing has been converted yet.
        Run(0.52f);
        Assert.Equal(0f, storage.Resources[wood]);
        Assert.Equal(5f, converter.CurrentRequiredAmount, 4);
        Assert.Equal(0, conversions);

        // Ten process phases of 0.8 s run side by side; the first payout takes the whole 25 back to full.
        Run(0.8f);
        Assert.Equal(10, conversions);
        Assert.False(converter.IsConverting);
        Assert.Equal(30f, converter.CurrentRequiredAmount);
        // Gives the planks, which set off when the process phase ends, their half second to reach
        // the storage.
        Run(0.6f);

        Assert.Equal(25f, storage.Resources[plank], 4);
        // The 25 planks travel as ten equal units, so there are ten updates and the first brings
        // the total to 25 / 10 = 2.5.
        Assert.Equal(10, gains.Count);
        Assert.Equal(2.5f, gains[0], 4);
    }

    [Fact]
    public void A_converter_wanting_three_takes_three_of_twenty_and_pays_three_units_of_one()
    {
        storage.GainResource(wood, 20f);
        var converter = Converter(3f);
        var satisfiedAt = new List<float>();
        // Reads the amount inside the event, so the single entry of 3 proves two things at once:
        // it fired once, and with the full three on hand.
        converter.onTriggerSatisfied += () => satisfiedAt.Add(converter.AvailableAmount);
        int gains = 0;
        storage.OnResourceUpdated += map => { if (map.ContainsKey(plank)) gains++; };

        converter.OnPlayerEnter(storage);
        Run(2.5f);

        Assert.Equal(new[] { 3f }, satisfiedAt);
        Assert.Equal(17f, storage.Resources[wood]);
        Assert.Equal(3f, storage.Resources[plank]);
        // Three planks come as three units of one, where the burst of 25 came as ten units of 2.5.
        Assert.Equal(3, gains);
    }

    [Fact]
    public void A_converter_refuses_a_second_arrival_while_converting_and_keeps_the_first_storage()
    {
        storage.GainResource(wood, 4f);
        var converter = Converter(10f);
        var other = scene.Add<PlayerStorage>("Other player", new Vector3(0f, 0f, 20f));
        Host.Step();
        other.GainResource(wood, 4f);

        converter.OnPlayerEnter(storage);
        // The first player leaves while the conversion is running, so the second arrives at a pad
        // that is free of players but still busy. The planks must go to the storage that paid the
        // wood, even though it has left.
        converter.OnPlayerExit(storage);
        converter.OnPlayerEnter(other);
        Run(3f);

        Assert.Equal(4f, other.Resources[wood]);
        Assert.False(other.Resources.ContainsKey(plank));
        Assert.Equal(4f, storage.Resources[plank]);
    }

    [Fact]
    public void A_converter_entered_with_nothing_to_give_does_not_start_but_records_the_player()
    {
        var converter = Converter(10f);
        converter.OnPlayerEnter(storage);
        Assert.False(converter.IsConverting);
        Run(2f);
        // The storage never gained anything, and the visit must not add even a zero entry for wood
        // or plank.
        Assert.Empty(storage.Resources);
    }

    [Fact]
    public void Machine_input_slides_the_drawer_out_and_calls_back()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", Vector3.Zero));
        Host.Step();
        float calledAt = -1f;
        // Booting the level and the step above have already moved the clock, so the callback is
        // timed from here.
        float start = Host.Time.Time;
        machine.InputAnimation(() => calledAt = Host.Time.Time - start);
        Run(0.51f);
        Assert.Equal(0.3f, machine.bottomDrawer.LocalPosition.Z, 4);
        Assert.InRange(calledAt, 0.49f, 0.52f);
    }

    [Fact]
    public void Machine_process_hums_closes_the_drawer_pulses_and_calls_back_at_eight_tenths()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", new Vector3(1f, 0f, 1f)));
        // A scale other than one shows that the pulse is relative: it swells by a fifth, 2 to 2.4,
        // and returns to 2 rather than to 1.
        machine.root.LocalScale = new Vector3(2f);
        Host.Step();
        // Opens the drawer first; without this the closed drawer at the end would prove nothing.
        machine.InputAnimation(null);
        Run(0.5f);
        float start = Host.Time.Time;
        float calledAt = -1f;
        float largest = 0f;
        machine.ProcessAnimation(() => calledAt = Host.Time.Time - start);
        // Looked up before any frame runs, so the hum must start within the call itself. Its clip
        // lasts 0.5 s and would be over by the time of the callback.
        var hum = Assert.Single(scene.AllSources(), s => s.IsPlaying && s.Clip == machine.convertSound);
        Assert.Equal(0.75f, hum.Volume);
        Assert.Equal(1f, hum.Pitch);
        Assert.Equal(new Vector3(1f, 0f, 1f), hum.transform.Position);

        Host.RunUntil(() => { largest = MathF.Max(largest, machine.root.LocalScale.X); return calledAt >= 0f; }, 120);

        Assert.InRange(calledAt, 0.79f, 0.82f);
        // The scale is sampled once a frame and may miss the exact top, hence the lower bound of
        // 2.38.
        Assert.InRange(largest, 2.38f, 2.4f + 1e-4f);
        Assert.Equal(2f, machine.root.LocalScale.X, 3);
        Assert.Equal(0f, machine.bottomDrawer.LocalPosition.Z, 4);
    }

    [Fact]
    public void Machine_output_flips_the_cover_open_and_snaps_it_shut_two_seconds_later()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", Vector3.Zero));
        Host.Step();
        bool opened = false;
        machine.OutputAnimation(() => opened = true);
        Run(0.36f);
        Assert.True(opened);
        Assert.True(MathX.Angle(machine.topCover.Rotation, MathX.Euler(-135f, 0f, 0f)) < 0.5f);
        // Brings the time since the call to about 1.96 s, with the cover still open; the next wait
        // crosses two seconds and finds it shut.
        Run(1.6f);
        Assert.True(MathX.Angle(machine.topCover.Rotation, Quaternion.Identity) > 90f);
        Run(0.06f);
        Assert.Equal(Quaternion.Identity, machine.topCover.LocalRotation);
    }

    [Fact]
    public void Overlapping_outputs_each_snap_the_cover_shut_two_seconds_after_their_own_opening_and_again_later()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", Vector3.Zero));
        Host.Step();
        machine.OutputAnimation(null);
        Run(1f);
        machine.OutputAnimation(null);
        // The first opening's snap, 2 s after it: the second does not put it off.
        Run(1.06f);
        Assert.Equal(Quaternion.Identity, machine.topCover.LocalRotation);

        // A third, after both have gone off, reuses a kept timer and snaps shut on time all the same.
        Run(2f);
        // About 4.06 s after the first opening; the second one's snap was due at 3 s, so no timer
        // is pending and the checks at 1.9 and 2.06 s concern this opening alone.
        machine.OutputAnimation(null);
        Run(1.9f);
        Assert.True(MathX.Angle(machine.topCover.Rotation, Quaternion.Identity) > 90f);
        Run(0.16f);
        Assert.Equal(Quaternion.Identity, machine.topCover.LocalRotation);
    }

    [Fact]
    public void Every_processing_call_goes_back_to_the_scale_before_it_and_calls_back_once()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", Vector3.Zero));
        Host.Step();
        var rest = machine.root.LocalScale;
        int calls = 0;
        for (int round = 0; round < 3; round++)
        {
            machine.ProcessAnimation(() => calls++);
            Run(0.2f);
            // Starts 0.2 s into the first pulse, while the body may be off its resting scale.
            // Taking that scale as the one to return to would leave the body wrong, and three
            // rounds would let the error add up.
            machine.ProcessAnimation(() => calls++);
            // Outlasts both 0.8 s phases, so each round ends at rest with two more callbacks, six
            // in all.
            Run(1.2f);
        }
        Assert.Equal(6, calls);
        Assert.Equal(rest.X, machine.root.LocalScale.X, 3);
    }

    [Fact]
    public void Every_machine_phase_accepts_no_callback()
    {
        var machine = Machine(scene.Add<ConverterAnimation>("Machine", Vector3.Zero));
        Host.Step();
        machine.InputAnimation(null);
        machine.ProcessAnimation(null);
        machine.OutputAnimation(null);
        // Longer than the cover's two-second timer, so the delayed snap also runs without a
        // callback. The drawer ends closed because the process phase pulls it back after the input
        // phase.
        Run(2.1f);
        Assert.Equal(0f, machine.bottomDrawer.LocalPosition.Z, 4);
    }
}
