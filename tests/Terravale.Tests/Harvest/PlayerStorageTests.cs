/*
 * Drives the player's storage against receiving pads in a loaded harvest level and checks what
 * leaves the storage, when it lands and what remains. A typical case gains wood, places a
 * RecordingPad, starts a one-by-one send or a burst, advances game time with Run and then reads
 * the pad's receipts, the held amount and the log. Expected times rest on two figures: launches
 * 0.1 s apart and a flight of about 0.5 s. Units in the air are still held by the storage but
 * already promised, which is what the overlapping-send cases probe. The last cases cover gaining,
 * saving and restoring amounts.
 */
using System.Numerics;
using Orrery.Platform;
using Terravale.Content;
using Terravale.Player;
using Terravale.Resource;
using Terravale.Trigger;

namespace Terravale.Tests.Harvest;

/// <summary>A pad that keeps every receipt with its game time, for checking what landed and when.</summary>
public class RecordingPad : TriggerBase
{
    /// <summary>
    /// One entry per UpdateUI call. The tests count entries as landed units, so an extra UI refresh
    /// without a receipt would add a zero entry and break them.
    /// </summary>
    public readonly List<(float time, float amount)> Receipts = new();
    public int Satisfied;

    protected override void Start()
    {
        base.Start();
        onTriggerSatisfied += () => Satisfied++;
    }

    protected override void UpdateUI()
    {
        // AvailableAmount is a running total, so the sum of the earlier entries is subtracted to
        // get this receipt alone: with 1 and 1 recorded and a total of 3, the new entry is 1. It
        // runs before the base call so that the entry carries the time of the landing.
        Receipts.Add((Time.Time, AvailableAmount - Receipts.Sum(r => r.amount)));
        base.UpdateUI();
    }
}

public class PlayerStorageTests : HarvestTest
{
    readonly HarvestLevel scene;
    readonly PlayerStorage storage;
    readonly ResourceData wood = Kind(1);
    readonly ResourceData stone = Kind(2);

    public PlayerStorageTests() : base(HarvestLevel.Map)
    {
        scene = Level;
        storage = scene.Storage;
    }

    /// <summary>
    /// Steps one frame after creating the pad so that its Start has run before a test sends to it.
    /// Repeated calls put pads at the same position, so tests with two pads at once create the
    /// second one themselves on the other side.
    /// </summary>
    RecordingPad Pad(float wants, ResourceData? kind = null)
    {
        var pad = scene.Pad<RecordingPad>(kind ?? wood, wants, new Vector3(3f, 0f, 0f));
        Host.Step();
        return pad;
    }

    /// <summary>
    /// NaN marks a kind with no entry. NaN equals no expected amount, so an assertion of 0 passes
    /// only if the kind is present with nothing left.
    /// </summary>
    float Held(ResourceData kind) => storage.Resources.TryGetValue(kind, out var v) ? v : float.NaN;

    /// <summary>
    /// The count is the smaller of held and wanted, cut down to whole units: 3.7 held against 10
    /// wanted sends 3, keeps 0.7 and leaves the pad wanting 7, while 12 against 5 sends 5 and keeps
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 10f, 3, 0.7f, 7f)]
    [InlineData(12f, 5f, 5, 7f, 0f)]
    public void One_by_one_sends_whole_units_a_tenth_of_a_second_apart(float held, float wants, int expectedUnits, float keeps, float padWantsAfter)
    {
        storage.GainResource(wood, held);
        var pad = Pad(wants);

        float start = Host.Time.Time;
        storage.SendResourceToTargetSerially(pad);
        Run(2f);

        Assert.Equal(expectedUnits, pad.Receipts.Count);
        Assert.All(pad.Receipts, r => Assert.Equal(1f, r.amount));
        for (int i = 1; i < pad.Receipts.Count; i++)
            Assert.InRange(pad.Receipts[i].time - pad.Receipts[i - 1].time, 0.09f, 0.12f);
        // The first unit leaves at once and lands after its half-second flight.
        Assert.InRange(pad.Receipts[0].time - start, 0.49f, 0.52f);
        Assert.Equal(keeps, Held(wood), 4);
        Assert.Equal(padWantsAfter, pad.CurrentRequiredAmount, 4);
        // Only the second row brings the pad down to zero, so only there is the satisfied event
        // expected, and just once although five units land.
        Assert.Equal(padWantsAfter <= 0f ? 1 : 0, pad.Satisfied);
        Assert.Contains("amount to send: " + expectedUnits, Log.Messages);
        Assert.False(storage.IsSending);
    }

    /// <summary>
    /// Launches fall at 0, 0.1 and 0.2 s. At 0.3 s three units are flying and the held amount is
    /// still 3; at 0.52 s only the first has landed, since the second is due at about 0.6 s.
    /// </summary>
    [Fact]
    public void Units_are_taken_from_the_storage_only_when_they_land()
    {
        storage.GainResource(wood, 3f);
        var pad = Pad(10f);
        var seen = new List<float>();
        storage.OnResourceUpdated += map => seen.Add(map[wood]);

        storage.SendResourceToTargetSerially(pad);
        Run(0.3f);
        Assert.Equal(3f, Held(wood));
        Run(0.22f);
        Assert.Equal(2f, Held(wood));
        var sending = Assert.Single(scene.AllSources(), s => s.IsPlaying && ReferenceEquals(s.Clip, SoundLibrary.Send));
        Assert.Equal(pad.transform.Position, sending.transform.Position);
        Assert.Equal(1f, sending.Volume);
        Run(1f);

        Assert.Equal(new[] { 2f, 1f, 0f }, seen);
    }

    /// <summary>
    /// At 0.15 s the launches of 0 and 0.1 s have happened and the one due at 0.2 s has not.
    /// Stopping cancels later launches but not flights, so 2 of the 5 units land and 3 stay.
    /// </summary>
    [Fact]
    public void Leaving_after_two_launches_lets_those_two_land_and_sends_no_more()
    {
        storage.GainResource(wood, 5f);
        var pad = Pad(5f);
        storage.SendResourceToTargetSerially(pad);
        Run(0.15f);
        storage.StopResourceToTargetSerially(pad);
        Run(2f);

        Assert.Equal(2, pad.Receipts.Count);
        Assert.Equal(3f, Held(wood));
        Assert.False(storage.IsSending);
    }

    /// <summary>
    /// The stop takes effect only when a send next wakes from its wait, so a new send begun before
    /// that moment can be the one that uses it up.
    /// </summary>
    [Fact]
    public void Leaving_and_coming_back_within_one_wait_ends_the_new_send_and_keeps_the_old_one()
    {
        storage.GainResource(wood, 5f);
        var pad = Pad(5f);
        storage.SendResourceToTargetSerially(pad);
        Run(0.05f);
        storage.StopResourceToTargetSerially(pad);
        storage.SendResourceToTargetSerially(pad);
        Run(2f);

        // The second send left out the unit in the air and met the pending stop at its first step; the first
        // went on with its five.
        Assert.Equal(new[] { "amount to send: 5", "amount to send: 4" }, Log.Messages.Where(m => m.StartsWith("amount to send")).ToArray());
        Assert.Equal(5, pad.Receipts.Count);
        Assert.Equal(0f, Held(wood));
        Assert.False(storage.IsSending);
    }

    /// <summary>
    /// Here the first send has really ended: one unit left at 0 s and the stop was met at 0.1 s.
    /// Nothing has landed by 0.15 s, so the pad still reports 3 wanted, and the new send must
    /// subtract the flying unit to arrive at 2.
    /// </summary>
    [Fact]
    public void Coming_back_after_the_send_ended_sends_only_what_the_pad_wants_beyond_the_units_in_the_air()
    {
        storage.GainResource(wood, 5f);
        var pad = Pad(3f);
        storage.SendResourceToTargetSerially(pad);
        Run(0.05f);
        storage.StopResourceToTargetSerially(pad);
        Run(0.1f);
        Assert.False(storage.IsSending);
        Assert.Empty(pad.Receipts);
        storage.SendResourceToTargetSerially(pad);
        Run(2f);

        Assert.Contains("amount to send: 2", Log.Messages);
        Assert.Equal(3, pad.Receipts.Count);
        Assert.Equal(0f, pad.CurrentRequiredAmount);
        Assert.Equal(1, pad.Satisfied);
        Assert.Equal(2f, Held(wood));
    }

    /// <summary>
    /// All three units are flying to the first pad by 0.25 s. The storage still shows 3 held, but 3
    /// held less 3 in the air leaves 0 to offer the second pad.
    /// </summary>
    [Fact]
    public void Units_on_their_way_to_one_pad_are_not_sent_to_another()
    {
        storage.GainResource(wood, 3f);
        var first = Pad(3f);
        var second = scene.Pad<RecordingPad>(wood, 3f, new Vector3(-3f, 0f, 0f));
        Host.Step();
        storage.SendResourceToTargetSerially(first);
        Run(0.25f);
        storage.StopResourceToTargetSerially(first);
        storage.SendResourceToTargetSerially(second);
        Assert.False(storage.CanSendResourceToTarget(second));
        Run(2f);

        Assert.Equal(new[] { "amount to send: 3", "amount to send: 0" }, Log.Messages.Where(m => m.StartsWith("amount to send")).ToArray());
        Assert.Equal(3, first.Receipts.Count);
        Assert.Empty(second.Receipts);
        Assert.Equal(0f, Held(wood));
    }

    /// <summary>
    /// The first burst carries 12 as ten flights of 1.2. While they fly the pad's want is fully
    /// covered, so the second burst adds no flight and 25 - 12 = 13 stays.
    /// </summary>
    [Fact]
    public void A_second_burst_while_the_first_flies_sends_only_what_the_pad_still_wants()
    {
        storage.GainResource(wood, 25f);
        var pad = Pad(12f);
        storage.SendResourceToTargetInstant(pad, null);
        Run(0.1f);
        Assert.False(storage.CanSendResourceToTarget(pad));
        storage.SendResourceToTargetInstant(pad, null);
        Run(1f);

        Assert.Equal(10, pad.Receipts.Count);
        Assert.Equal(0f, pad.CurrentRequiredAmount, 4);
        Assert.Equal(13f, Held(wood), 4);
    }

    /// <summary>
    /// The need is checked again at landing, not just at launch. Both units arrive after the pad
    /// was filled directly, so neither is delivered nor deducted, and the single receipt is the
    /// direct one.
    /// </summary>
    [Fact]
    public void A_unit_that_reaches_a_pad_satisfied_meanwhile_stays_in_the_pack()
    {
        storage.GainResource(wood, 5f);
        var pad = Pad(2f);
        storage.SendResourceToTargetSerially(pad);
        Run(0.2f);
        // Met by another delivery while both units fly.
        pad.ReceiveResource(wood, 2f);
        Run(1f);

        Assert.Single(pad.Receipts);
        Assert.Equal(0f, pad.CurrentRequiredAmount);
        Assert.Equal(1, pad.Satisfied);
        Assert.Equal(5f, Held(wood));
    }

    /// <summary>
    /// The stop belongs to one pad, so the result must not depend on whether leaving or entering is
    /// reported first. Two units go to the pad left and five to the next: 10 - 2 - 5 = 3.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stepping_from_one_pad_onto_the_next_within_one_wait_stops_only_the_pad_left(bool leftFirst)
    {
        storage.GainResource(wood, 10f);
        var left = Pad(5f);
        var next = scene.Pad<RecordingPad>(wood, 5f, new Vector3(-3f, 0f, 0f));
        Host.Step();
        storage.SendResourceToTargetSerially(left);
        Run(0.15f);
        if (leftFirst) storage.StopResourceToTargetSerially(left);
        storage.SendResourceToTargetSerially(next);
        if (!leftFirst) storage.StopResourceToTargetSerially(left);
        Run(2f);

        Assert.Equal(2, left.Receipts.Count);
        Assert.Equal(5, next.Receipts.Count);
        Assert.Equal(0f, next.CurrentRequiredAmount);
        Assert.Equal(3f, Held(wood));
        Assert.False(storage.IsSending);
    }

    /// <summary>
    /// A stop given during the final wait has no launch left to cancel. It must lapse with that
    /// send; if it lingered, the send to the second pad would end early and wood would remain.
    /// </summary>
    [Fact]
    public void Leaving_as_a_send_finishes_does_not_cancel_the_next_pad()
    {
        storage.GainResource(wood, 4f);
        var first = Pad(2f);
        storage.SendResourceToTargetSerially(first);
        // Both units are in the air and the send is in its last wait when the player steps off.
        Run(0.15f);
        Assert.True(storage.IsSending);
        storage.StopResourceToTargetSerially(first);
        Run(1f);
        Assert.Equal(2, first.Receipts.Count);

        var second = Pad(2f);
        storage.SendResourceToTargetSerially(second);
        Run(1f);

        Assert.Equal(2, second.Receipts.Count);
        Assert.Equal(0f, Held(wood));
    }

    /// <summary>
    /// A kind held in too small an amount still logs a count of 0, whereas a kind without an entry
    /// returns before logging. The log is cleared in between so that the second half can demand
    /// complete silence.
    /// </summary>
    [Fact]
    public void Less_than_a_whole_unit_sends_nothing_and_a_kind_never_held_sends_nothing_silently()
    {
        storage.GainResource(wood, 0.6f);
        var pad = Pad(3f);
        storage.SendResourceToTargetSerially(pad);
        Assert.Contains("amount to send: 0", Log.Messages);
        Assert.False(storage.IsSending);

        Log.Clear();
        var stonePad = Pad(3f, stone);
        storage.SendResourceToTargetSerially(stonePad);
        storage.SendResourceToTargetInstant(stonePad, null);
        Assert.False(storage.CanSendResourceToTarget(stonePad));
        Run(1f);
        Assert.Empty(Log.Messages);
        Assert.Empty(stonePad.Receipts);
    }

    /// <summary>
    /// In these rows the flights are the sendable amount rounded up, capped at ten, and each
    /// carries at least 1: 25 gives 10 of 2.5, 3.5 gives 4 of 1, 20 against 3 gives 3 of 1, and 30
    /// gives 10 of 3.
    /// </summary>
    [Theory]
    [InlineData(25f, 30f, 10, 2.5f, 0f)]
    [InlineData(3.5f, 10f, 4, 1f, 0f)]
    [InlineData(20f, 3f, 3, 1f, 17f)]
    [InlineData(100f, 30f, 10, 3f, 70f)]
    public void A_burst_flies_at_most_ten_units_that_all_leave_together(float held, float wants, int flights, float each, float keeps)
    {
        storage.GainResource(wood, held);
        var pad = Pad(wants);
        var seen = new List<float>();
        storage.OnResourceUpdated += map => seen.Add(map[wood]);
        int completions = 0;

        Assert.True(storage.CanSendResourceToTarget(pad));
        storage.SendResourceToTargetInstant(pad, () => completions++);
        Run(1f);

        Assert.Equal(flights, pad.Receipts.Count);
        Assert.All(pad.Receipts, r => Assert.Equal(each, r.amount, 4));
        Assert.Single(pad.Receipts.Select(r => r.time).Distinct());
        // The callback runs once per flight, not once per burst, so a caller must expect up to ten
        // calls.
        Assert.Equal(flights, completions);
        Assert.Equal(keeps, Held(wood), 4);
        Assert.All(seen, v => Assert.True(v >= 0f));
        // What the pad receives is flights times size, which can exceed what was held: 3.5 held
        // delivers 4.
        Assert.Equal(flights * each, pad.AvailableAmount, 4);
    }

    /// <summary>
    /// Each landing deducts 1, so the held amount goes 2.5, 1.5, 0.5 and then stops at 0 instead of
    /// -0.5. The pad is still credited with the full last unit.
    /// </summary>
    [Fact]
    public void A_burst_of_three_and_a_half_flies_four_units_and_clamps_the_last_deduction()
    {
        storage.GainResource(wood, 3.5f);
        var pad = Pad(10f);
        var seen = new List<float>();
        storage.OnResourceUpdated += map => seen.Add(map[wood]);
        storage.SendResourceToTargetInstant(pad, null);
        Run(1f);

        Assert.Equal(new[] { 2.5f, 1.5f, 0.5f, 0f }, seen);
        Assert.Equal(4f, pad.AvailableAmount);
    }

    /// <summary>
    /// The second gain of stone adds to its entry without moving it, so the key order stays stone,
    /// wood.
    /// </summary>
    [Fact]
    public void Gains_add_per_kind_in_first_gain_order_and_play_the_receive_sound_softly()
    {
        storage.GainResource(stone, 1f);
        storage.GainResource(wood, 2f);
        storage.GainResource(stone, 0.5f);

        Assert.Equal(new[] { stone, wood }, storage.Resources.Keys.ToArray());
        Assert.Equal(1.5f, Held(stone));
        Assert.Equal(3, scene.Playing(SoundLibrary.Gain));
        Assert.All(scene.AllSources(), s =>
        {
            Assert.Equal(0.5f, s.Volume);
            Assert.InRange(s.Pitch, 0.8f, 1.2f);
        });
    }

    /// <summary>
    /// Saved ids are looked up in possibleResources, so 9, which is not listed there, is dropped.
    /// The restore raises one update for the whole batch.
    /// </summary>
    [Fact]
    public void Save_records_round_trip_and_a_restore_ignores_unknown_ids()
    {
        var seven = Kind(7);
        storage.possibleResources.AddRange(new[] { wood, seven });
        int updates = 0;
        storage.OnResourceUpdated += _ => updates++;

        storage.SetResourceSaveDatas(new() { new(7, 4.25f), new(9, 3f) });

        Assert.Equal(1, updates);
        Assert.Equal(new[] { seven }, storage.Resources.Keys.ToArray());
        Assert.Equal(4.25f, Held(seven));

        storage.GainResource(wood, 1f);
        var pad = Pad(5f);
        storage.SendResourceToTargetSerially(pad);
        Run(1f);
        var saved = storage.GetResourceSaveDatas();
        // A kind that has been used up keeps its record with amount 0, in first-gain order.
        Assert.Equal(new[] { (7, 4.25f), (1, 0f) }, saved.Select(r => (r.resourceId, r.amount)).ToArray());
    }

    /// <summary>
    /// The restore is called before the first frame of the new object, so its Start runs afterwards
    /// and must not empty the amounts already set.
    /// </summary>
    [Fact]
    public void A_restore_that_comes_before_the_storage_starts_is_kept()
    {
        var late = scene.Add<PlayerStorage>("Late player");
        late.possibleResources.Add(wood);
        late.SetResourceSaveDatas(new() { new(1, 6f) });
        Host.Step();
        Assert.Equal(6f, late.Resources[wood]);
    }

    [Fact]
    public void A_corrupt_saved_amount_is_restored_as_zero_with_a_warning()
    {
        storage.possibleResources.Add(wood);
        storage.SetResourceSaveDatas(new() { new(1, float.NaN) });
        Assert.Equal(0f, Held(wood));
        Assert.Single(Log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// The JSON names come straight from the field names, so renaming a field would make existing
    /// saves unreadable.
    /// </summary>
    [Fact]
    public void Save_records_keep_their_field_names_in_json()
    {
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(new PlayerStorage.ResourceSaveData(3, 1.5f));
        Assert.Equal("{\"resourceId\":3,\"amount\":1.5}", json);
    }
}
