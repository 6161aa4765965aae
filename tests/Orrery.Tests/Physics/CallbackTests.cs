/*
 * Tests which trigger and collision callbacks a step sends, to whom and in what order. A typical
 * test places a few shapes, attaches recorders with Record, changes something and compares the
 * lines returned by Step, where "pad.TriggerEnter(ball)" means that pad was told about ball. An
 * object without a recorder stays silent, so expected lists are often one-sided. Small behaviours
 * at the end of their tests act from inside a callback by switching others on or off, or by
 * throwing.
 */
using System.Numerics;
using Orrery.Physics;
using Orrery.SceneGraph;

namespace Orrery.Tests.Physics;

public class CallbackTests : PhysicsTest
{
    [Fact]
    public void A_trigger_sends_enter_once_stay_every_step_and_exit_once()
    {
        // The pad reaches from -1 to 1 and the ball has radius 0.5, so along x they overlap while
        // the ball's centre is within 1.5: -1.2 and 0.5 are inside, -5 and 1.6 are outside.
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(pad.gameObject);
        var ball = Sphere("ball", new Vector3(-5, 0, 0), 0.5f);
        Kinematic(ball);
        Record(ball.gameObject);

        Assert.Empty(Step());

        ball.transform.Position = new Vector3(-1.2f, 0, 0);
        // The step that begins a pair sends enter and stay together. The pad comes first on both,
        // having been created first.
        Assert.Equal(new[] { "pad.TriggerEnter(ball)", "ball.TriggerEnter(pad)", "pad.TriggerStay(ball)", "ball.TriggerStay(pad)" }, Step());
        Assert.Equal(new[] { "pad.TriggerStay(ball)", "ball.TriggerStay(pad)" }, Step());
        ball.transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { "pad.TriggerStay(ball)", "ball.TriggerStay(pad)" }, Step());

        ball.transform.Position = new Vector3(1.6f, 0, 0);
        Assert.Equal(new[] { "pad.TriggerExit(ball)", "ball.TriggerExit(pad)" }, Step());
        Assert.Empty(Step());
    }

    /// <summary>
    /// The ball hears its own exit only if its object lives on. Disabling or destroying just the
    /// collider leaves the recorder in place, while deactivating or destroying the object, or
    /// deactivating its parent, silences it and leaves the pad's line alone.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        { "collider disabled", new[] { "pad.TriggerExit(ball)", "ball.TriggerExit(pad)" } },
        { "object deactivated", new[] { "pad.TriggerExit(ball)" } },
        { "object destroyed", new[] { "pad.TriggerExit(ball)" } },
        { "collider destroyed", new[] { "pad.TriggerExit(ball)", "ball.TriggerExit(pad)" } },
        { "body's object deactivated", new[] { "pad.TriggerExit(ball)" } },
    };

    [Fact]
    public void A_collider_put_under_a_body_in_play_pairs_as_the_body_and_taken_out_again_as_a_static()
    {
        // Two statics never pair; the ball pairs with the pad only while it belongs to a body.
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(pad.gameObject);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        var holder = At("holder", new Vector3(5, 0, 0));
        Kinematic(holder.transform);
        // The ball lies inside the pad from the start, yet neither has a body, so nothing is sent.
        for (int i = 0; i < 3; i++) Assert.Empty(Step());

        // Re-parenting keeps the ball's world position, so it stays on the pad although its new
        // parent is at x = 5. What changes is that it now has a body.
        ball.transform.SetParent(holder.transform);
        Assert.Equal(new[] { "pad.TriggerEnter(ball)", "pad.TriggerStay(ball)" }, Step());
        holder.transform.Position = new Vector3(5.2f, 0, 0); // the body moves; its collider stays on the pad
        Assert.Equal(new[] { "pad.TriggerStay(ball)" }, Step());

        ball.transform.SetParent(null);
        Assert.Equal(new[] { "pad.TriggerExit(ball)" }, Step());
        Assert.Empty(Step());
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_taken_away_while_overlapping_ends_its_pair_with_one_exit(string how, string[] expected)
    {
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(pad.gameObject);
        var holder = At("holder", Vector3.Zero);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        Record(ball.gameObject);
        // In this case the body sits on the parent, so switching the parent off takes away the
        // body and the collider together. It is set up before the first step so that the pair
        // begins in the same way in each case.
        if (how == "body's object deactivated")
        {
            ball.transform.SetParent(holder.transform);
            Kinematic(holder.transform);
        }
        else Kinematic(ball);
        // Begins the pair; its enter and stay lines are dropped here so that the later checks see
        // just the ending.
        Step();

        switch (how)
        {
            case "collider disabled": ball.Enabled = false; break;
            case "object deactivated": ball.gameObject.SetActive(false); break;
            case "object destroyed": OrreryObject.Destroy(ball.gameObject); break;
            case "collider destroyed": OrreryObject.Destroy(ball); break;
            case "body's object deactivated": holder.SetActive(false); break;
        }
        if (how.EndsWith("destroyed"))
        {
            // Destruction lands at the end of the frame: this step still sees the overlap.
            Assert.Equal(new[] { "pad.TriggerStay(ball)", "ball.TriggerStay(pad)" }, Step());
        }

        Assert.Equal(expected, Step());
        Assert.Empty(Step());
        // Silence alone could hide a pair that lingers in the table, so the table is checked as
        // well.
        Assert.Equal(0, World.PairCount);
    }

    [Fact]
    public void A_collider_disabled_and_enabled_again_between_steps_exits_and_enters_again()
    {
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(pad.gameObject);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        Kinematic(ball);
        Step();

        ball.Enabled = false;
        // The collider ends up as it began, but switching it off ended the pair. The step has to
        // report that ending and a fresh start instead of an unbroken stay.
        ball.Enabled = true;

        Assert.Equal(new[] { "pad.TriggerExit(ball)", "pad.TriggerEnter(ball)", "pad.TriggerStay(ball)" }, Step());
    }

    [Fact]
    public void Callbacks_reach_the_collider_object_and_then_the_body_object()
    {
        var player = At("player", new Vector3(-5, 0, 0));
        Kinematic(player.transform);
        Record(player);
        var sensor = Sphere("sensor", new Vector3(-5, 0, 0), 0.5f, trigger: true);
        // The sensor has a collider and no body of its own, so it belongs to the player's body,
        // and both objects receive its callbacks.
        sensor.transform.SetParent(player.transform);
        Record(sensor.gameObject);
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(pad.gameObject);
        Step();

        player.transform.Position = Vector3.Zero;
        var lines = Step();

        // The sensor's own object is told before the body's object. The pad is told about the
        // sensor, the collider that touched it, and not about the player.
        Assert.Equal(new[]
        {
            "sensor.TriggerEnter(pad)", "player.TriggerEnter(pad)", "pad.TriggerEnter(sensor)",
            "sensor.TriggerStay(pad)", "player.TriggerStay(pad)", "pad.TriggerStay(sensor)",
        }, lines);
        Assert.Same(player.GetComponent<Rigidbody>(), sensor.AttachedRigidbody);
    }

    [Fact]
    public void Within_a_step_exits_come_first_then_enters_then_stays_each_in_creation_order()
    {
        // Pads b and c both cover x from 3 to 5, well clear of a, so a single move of the ball to
        // x = 4 ends one pair and begins two in the same step.
        var a = Box("a", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var b = Box("b", new Vector3(4, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var c = Box("c", new Vector3(4, 0, 0.5f), new Vector3(2, 2, 2), trigger: true);
        foreach (var pad in new[] { a, b, c }) Record(pad.gameObject);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        Kinematic(ball);
        Step();

        ball.transform.Position = new Vector3(4, 0, 0);

        Assert.Equal(new[]
        {
            "a.TriggerExit(ball)",
            "b.TriggerEnter(ball)", "c.TriggerEnter(ball)",
            "b.TriggerStay(ball)", "c.TriggerStay(ball)",
        }, Step());
    }

    [Fact]
    public void Solid_colliders_touching_send_contact_enter_stay_and_exit_with_the_contact_seen_from_each_side()
    {
        // The ground is 1 high and centred at -0.5, so its top lies at y = 0.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundRecorder = Record(ground.gameObject);
        var crate = Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var body = Kinematic(crate);
        var crateRecorder = Record(crate.gameObject);
        Assert.Empty(Step());

        // The crate's underside is at 0.505 - 0.5 = 0.005, a gap rather than an overlap, which is
        // why the separation below is positive.
        crate.transform.Position = new Vector3(0, 0.505f, 0); // within the contact offset of the ground
        Assert.Equal(new[]
        {
            "ground.CollisionEnter(crate)", "crate.CollisionEnter(ground)",
            "ground.CollisionStay(crate)", "crate.CollisionStay(ground)",
        }, Step());
        var seenByCrate = crateRecorder.LastContact;
        // The normal points towards the object being told: up for the crate here, down for the
        // ground below. The check asks for zero distance between the vectors, to three decimals.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitY, seenByCrate.Normal), 3);
        Assert.Equal(0.005f, seenByCrate.Separation, 3);
        Assert.Equal(0f, seenByCrate.Point.Y, 3);
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitY, groundRecorder.LastContact.Normal), 3);
        Assert.Same(body, groundRecorder.LastBody);

        Assert.Equal(new[] { "ground.CollisionStay(crate)", "crate.CollisionStay(ground)" }, Step());

        // The gap is now 0.1, more than the contact offset, so the contact ends.
        crate.transform.Position = new Vector3(0, 0.6f, 0);
        Assert.Equal(new[] { "ground.CollisionExit(crate)", "crate.CollisionExit(ground)" }, Step());
        // An exit carries no contact points, so a receiver must not expect to read one there.
        Assert.Equal(0, crateRecorder.LastContactCount);
    }

    [Fact]
    public void Pairs_without_a_body_of_the_same_body_or_of_ignored_layers_send_nothing()
    {
        // Three overlapping groups, each silent for a different reason. These two have no body
        // between them.
        var still = Box("still", Vector3.Zero, Vector3.One);
        Record(still.gameObject);
        var trigger = Box("trigger", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(trigger.gameObject);

        var player = At("player", new Vector3(20, 0, 0));
        Kinematic(player.transform);
        // Both parts share the player's body and sit at the same spot, far from the other groups,
        // so the rule for colliders of one body is what keeps them quiet.
        var part1 = Sphere("part1", new Vector3(20, 0, 0), 0.5f);
        var part2 = Sphere("part2", new Vector3(20, 0, 0), 0.5f, trigger: true);
        part1.transform.SetParent(player.transform);
        part2.transform.SetParent(player.transform);
        Record(part1.gameObject);

        // The ghost has a body and overlaps both shapes at the origin, so without the ignored
        // layers it would pair with them.
        var ghost = Sphere("ghost", Vector3.Zero, 0.5f, layer: 8);
        Kinematic(ghost);
        Record(ghost.gameObject);
        World.IgnoreLayerCollision(0, 8);

        Assert.Empty(Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void A_collider_without_a_body_moved_or_resized_by_the_game_is_found_where_it_now_is()
    {
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        Kinematic(ball);
        var pad = Box("pad", new Vector3(30, 0, 30), Vector3.One, trigger: true);
        Record(pad.gameObject);
        Assert.Empty(Step());

        // The pad now covers x from 0 to 1 and meets the ball, which reaches to 0.5.
        pad.transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { "pad.TriggerEnter(ball)", "pad.TriggerStay(ball)" }, Step());

        pad.transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(new[] { "pad.TriggerExit(ball)" }, Step());

        // Centred at x = 3, a width of 6 reaches from 0 to 6. The transform did not change, so the
        // resize alone has to be noticed.
        pad.Size = new Vector3(6, 1, 1); // now reaches back over the ball
        Assert.Equal(new[] { "pad.TriggerEnter(ball)", "pad.TriggerStay(ball)" }, Step());

        var holder = At("holder", new Vector3(3, 0, 0));
        pad.transform.SetParent(holder.transform);
        // The holder stands exactly where the pad is, so scaling it shrinks the pad without moving
        // it: the width drops to 0.6, from 2.7 to 3.3.
        holder.transform.LocalScale = new Vector3(0.1f, 1, 1); // the parent's scale shrinks it away again
        Assert.Equal(new[] { "pad.TriggerExit(ball)" }, Step());
    }

    /// <summary>
    /// Each row names a change and the lines of the step after it. Becoming a trigger ends the
    /// collision and begins a trigger pair, whereas a new receiver joins a lasting contact and so
    /// gets a stay without an enter.
    /// </summary>
    public static TheoryData<string, string[]> ChangesWhileTouching => new()
    {
        // The step keeps what it worked out about a pair from step to step; each of these must reach it.
        { "ground turned into a trigger", new[] { "ground.CollisionExit(crate)", "ground.TriggerEnter(crate)", "ground.TriggerStay(crate)" } },
        { "crate moved to an ignored layer", new[] { "ground.CollisionExit(crate)" } },
        { "ground moved to an ignored layer", new[] { "ground.CollisionExit(crate)" } },
        { "a receiver added to the ground's object", new[] { "ground.CollisionStay(crate)", "second.CollisionStay(crate)" } },
        { "ground moved away by the game", new[] { "ground.CollisionExit(crate)" } },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileTouching))]
    public void A_change_to_either_side_of_a_lasting_contact_shows_in_the_next_step(string change, string[] expected)
    {
        // The ground's top and the crate's underside are both at y = 0.5, so the two touch with no
        // gap.
        var ground = Box("ground", Vector3.Zero, new Vector3(4, 1, 4));
        Record(ground.gameObject);
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.One);
        Kinematic(crate);
        Step();
        // Makes sure the contact is an established one before it is changed; the step before took
        // the enter.
        Assert.Equal(new[] { "ground.CollisionStay(crate)" }, Step());

        switch (change)
        {
            case "ground turned into a trigger": ground.IsTrigger = true; break;
            case "crate moved to an ignored layer":
                // Both objects are still on layer 0, so this rule alone does not part them; moving
                // one side to layer 8 does.
                World.IgnoreLayerCollision(0, 8);
                crate.gameObject.Layer = 8;
                break;
            case "ground moved to an ignored layer":
                World.IgnoreLayerCollision(0, 8);
                ground.gameObject.Layer = 8;
                break;
            case "a receiver added to the ground's object": Record(ground.gameObject, "second"); break;
            case "ground moved away by the game": ground.transform.Position = new Vector3(0, -5, 0); break;
        }
        Assert.Equal(expected, Step());
    }

    [Fact]
    public void Callbacks_follow_receivers_added_disabled_enabled_and_destroyed_while_a_pair_lasts()
    {
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var holder = At("holder", Vector3.Zero);
        Kinematic(holder.transform);
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        ball.transform.SetParent(holder.transform);
        Assert.Empty(Step()); // nobody listens yet

        // The pair began in the step before, so a receiver that arrives now hears a stay and no
        // enter.
        var late = Record(ball.gameObject, "late");
        Assert.Equal(new[] { "late.TriggerStay(pad)" }, Step());
        // The holder carries the body, so its receiver is told after those on the ball's own
        // object.
        Record(holder, "holder");
        Assert.Equal(new[] { "late.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step());

        late.Enabled = false;
        Assert.Equal(new[] { "holder.TriggerStay(pad)" }, Step());
        late.Enabled = true;
        Assert.Equal(new[] { "late.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step());

        // Switched on by a callback of the same delivery, a receiver waits for the next one.
        var switcher = ball.gameObject.AddComponent<Switcher>();
        var later = Record(ball.gameObject, "later");
        later.Enabled = false;
        // The target must be set before the next step, because the switcher uses it as soon as a
        // stay arrives.
        switcher.Target = later;
        Assert.Equal(new[] { "late.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step());
        // Although added after the holder's recorder, "later" is told before it, because receivers
        // on the collider's object come ahead of those on the body's object.
        Assert.Equal(new[] { "late.TriggerStay(pad)", "later.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step());

        OrreryObject.Destroy(late);
        Assert.Equal(new[] { "late.TriggerStay(pad)", "later.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step()); // destruction lands at the end of the frame
        Assert.Equal(new[] { "later.TriggerStay(pad)", "holder.TriggerStay(pad)" }, Step());
    }

    [Fact]
    public void A_static_switched_off_by_a_callback_and_another_switched_on_in_its_place_end_and_begin_their_pairs()
    {
        // The one switched on takes the room the other left in the world's tables, in the middle of the step.
        var first = Box("first", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(first.gameObject);
        var second = Box("second", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Record(second.gameObject);
        // Switched off before the first step, so the second pad does not take part until the
        // callback enables it.
        second.Enabled = false;
        var ball = Sphere("ball", new Vector3(5, 0, 0), 0.5f);
        Kinematic(ball);
        var swap = ball.gameObject.AddComponent<Swapper>();
        swap.Off = first;
        swap.On = second;
        Assert.Empty(Step());

        ball.transform.Position = Vector3.Zero;
        // The first pad is already disabled when stays go out, yet it still gets the stay of this
        // step. The swap takes effect in the next step, as an exit and an enter.
        Assert.Equal(new[] { "first.TriggerEnter(ball)", "first.TriggerStay(ball)" }, Step());
        Assert.Equal(new[] { "first.TriggerExit(ball)", "second.TriggerEnter(ball)", "second.TriggerStay(ball)" }, Step());
        Assert.Equal(new[] { "second.TriggerStay(ball)" }, Step());
    }

    sealed class Swapper : Behaviour
    {
        public Collider Off = null!, On = null!;
        protected internal override void OnTriggerEnter(Collider other)
        {
            // Ignores the enter that the second pad causes once it is on, so the swap happens
            // once.
            if (other != Off) return;
            Off.Enabled = false;
            On.Enabled = true;
        }
    }

    sealed class Switcher : Behaviour
    {
        public Behaviour Target = null!;
        /// <summary>
        /// Runs again on each stay; enabling a target that is already enabled changes nothing the
        /// test looks at.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) => Target.Enabled = true;
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run_when_exceptions_are_not_rethrown()
    {
        // A player's host logs a failing callback instead of rethrowing it.
        var path = Path.Combine(Path.GetTempPath(), "orrery-tests", Guid.NewGuid().ToString("N"));
        using var quiet = new Orrery.Hosting.HeadlessHost(new Orrery.Hosting.GameHostOptions { DataPath = path }, 0.02f);
        var sink = new Orrery.Platform.CaptureLogSink();
        quiet.Log.AddSink(sink);
        // GameObjects are created without naming a host, so the quiet host must be made current
        // before the first one.
        quiet.MakeCurrent();
        var pad = new GameObject("pad").AddComponent<BoxCollider>();
        pad.IsTrigger = true;
        // The thrower sits on the pad, which was created first and is told first, so the ball's
        // counter is reached after the exception.
        pad.gameObject.AddComponent<Thrower>();
        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        ball.gameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var seen = ball.gameObject.AddComponent<Counter>();

        quiet.Step();

        Assert.Equal(2, seen.Count); // enter and stay
        // The log entry names the behaviour, the callback and the object, which is enough to
        // locate the failing one.
        Assert.Contains(sink.Entries, e => e.Message.Contains("Thrower.OnTriggerEnter on 'pad' threw"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Counts enters and stays together, so a full first step of an overlap adds 2.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
        protected internal override void OnTriggerStay(Collider other) => Count++;
    }
}
