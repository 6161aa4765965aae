/*
 * Checks how the layers, fades, events, masks and mixers of an AnimationPlayer end up as bone
 * rotations. The constructor builds a small rig with the player on its root: Arm lies under Body
 * and Leg directly under the root, so curves reach them by the paths Body/Arm and Leg. The tests
 * play clips, move time on by hand with Evaluate and then read layer weights or how far a bone has
 * turned from its rest pose. No test steps the host, so the expected numbers follow from the times
 * passed to Evaluate.
 */
using System.Numerics;
using Orrery.Animation;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Animation;

public class AnimationPlayerTests : HostTest
{
    readonly AnimationPlayer player;
    readonly Transform arm;
    readonly Transform leg;

    public AnimationPlayerTests()
    {
        var root = new GameObject("Character");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var armGo = new GameObject("Arm");
        armGo.transform.SetParent(body.transform, false);
        var legGo = new GameObject("Leg");
        legGo.transform.SetParent(root.transform, false);
        arm = armGo.transform;
        leg = legGo.transform;
        leg.LocalRotation = MathX.Euler(0, 90, 0);   // a rest pose that is not the identity
        player = root.AddComponent<AnimationPlayer>();
    }

    /// <summary>Turns Arm and Leg about x to <paramref name="degrees"/> over the whole clip, and back.</summary>
    static AnimationClip Swing(string name, float degrees, float length = 1f, bool looping = false) =>
        new AnimationClip(name, length, looping)
            .Curve("Body/Arm", new RotationKey(0, Vector3.Zero), new RotationKey(0.5f, new Vector3(degrees, 0, 0)), new RotationKey(1, Vector3.Zero))
            .Curve("Leg", new RotationKey(0, new Vector3(degrees, 0, 0)));

    /// <summary>
    /// The angle between two rotations has no sign, so this tells how far a bone has turned but not
    /// which way.
    /// </summary>
    static float XAngle(Transform t, Quaternion rest) => MathX.Angle(rest, t.LocalRotation);

    [Fact]
    public void A_fixed_speed_fade_moves_the_weight_at_one_over_the_duration_per_second()
    {
        var layer = player.Layer(1);
        layer.Weight = 0.5f;
        // At the default fixed speed the weight moves 1 / 0.3 per second whatever the distance:
        // 0.1 s takes it from 0.5 to about 0.833, and the next 0.1 s would pass 1, so it must stop
        // at the target.
        layer.StartFade(1f, 0.3f);
        player.Evaluate(0.1f);
        Assert.Equal(0.5f + 0.1f / 0.3f, layer.Weight, 4);
        player.Evaluate(0.1f);
        Assert.Equal(1f, layer.Weight);

        // A fixed duration spreads the distance over the whole second, so half a second covers
        // half of the way from 1 to 0.5. At fixed speed the weight would already have arrived at
        // 0.5.
        layer.StartFade(0.5f, 1f, FadeMode.FixedDuration);
        player.Evaluate(0.5f);
        Assert.Equal(0.75f, layer.Weight, 4);
    }

    [Fact]
    public void Named_events_fire_once_as_the_clip_passes_them_and_the_end_once()
    {
        // The later event is added first, so the order in the journal must come from the event
        // times and not from the order of the calls.
        var clip = Swing("swing", 60f).Event("HitStop", 0.8f).Event("HitStart", 0.4f);
        var transition = new ClipTransition(clip);
        var journal = new List<string>();
        transition.Events.SetCallback("HitStart", () => journal.Add("start"));
        transition.Events.SetCallback("HitStop", () => journal.Add("stop"));
        var state = player.Layer(1).Play(transition, 0.1f);
        // Set after Play and still expected to fire, so callbacks may be attached while the clip
        // is already running.
        transition.Events.OnEnd = () => journal.Add("end");

        // 30 steps of 0.05 s make 1.5 s for a clip of 1 s; the spare half second would show an
        // event or an end that fires twice.
        for (int i = 0; i < 30; i++) player.Evaluate(0.05f);
        Assert.Equal(new[] { "start", "stop", "end" }, journal);
        Assert.Equal(1f, state.NormalizedTime);

        // Played again, it starts from the beginning.
        player.Layer(1).Play(transition, 0.1f);
        // Half a second passes the event at 0.4 but not the one at 0.8, so only one more "start"
        // is due.
        player.Evaluate(0.5f);
        Assert.Equal(new[] { "start", "stop", "end", "start" }, journal);
    }

    [Fact]
    public void A_layer_that_is_out_fades_in_and_the_bones_follow_its_weight()
    {
        var armRest = arm.LocalRotation;
        var transition = new ClipTransition(Swing("swing", 60f));
        player.Layer(0).Play(transition, 0.5f);
        player.Evaluate(0.25f);   // weight 0.5, clip at a quarter: 30 degrees, half of it shows
        Assert.Equal(15f, XAngle(arm, armRest), 1);
        player.Evaluate(0.25f);   // weight 1, clip at the middle
        Assert.Equal(60f, XAngle(arm, armRest), 1);

        // Fading the layer out must bring the bones back to their rest pose, which for Leg is the
        // turn of 90 degrees about y and not the identity.
        player.Layer(0).StartFade(0f, 0.1f);
        player.Evaluate(0.1f);
        Assert.Equal(0f, XAngle(arm, armRest), 2);
        Assert.Equal(0f, MathX.Angle(MathX.Euler(0, 90, 0), leg.LocalRotation), 2);
    }

    [Fact]
    public void A_masked_layer_moves_only_its_bones_and_the_base_keeps_the_rest()
    {
        var legRest = leg.LocalRotation;
        var armRest = arm.LocalRotation;
        player.Layer(0).Play(new ClipTransition(Swing("walk", 20f, looping: true)));
        var upper = player.Layer(1);
        // The mask lets through Body and what hangs below it. Without it the Leg curve of "chop"
        // would turn the leg to 80 degrees instead of the 20 of "walk".
        upper.Mask = new AvatarMask("Body");
        upper.Play(new ClipTransition(Swing("chop", 80f)));
        player.Evaluate(0.5f);
        Assert.Equal(80f, XAngle(arm, armRest), 1);   // the upper body swings
        Assert.Equal(20f, XAngle(leg, legRest), 1);   // the legs keep walking
    }

    [Fact]
    public void A_linear_mixer_shares_the_weight_between_the_neighbours_of_its_parameter()
    {
        // A curve with a single key holds its angle for the whole clip, so the leg shows the blend
        // weights alone, whatever the clip time.
        var idle = new AnimationClip("idle", 1f, true).Curve("Leg", new RotationKey(0, Vector3.Zero));
        var walk = new AnimationClip("walk", 1f, true).Curve("Leg", new RotationKey(0, new Vector3(30, 0, 0)));
        var run = new AnimationClip("run", 1f, true).Curve("Leg", new RotationKey(0, new Vector3(60, 0, 0)));
        var mixer = new LinearMixerTransition().Add(idle, 0f).Add(walk, 0.5f).Add(run, 1f);
        var legRest = leg.LocalRotation;
        var state = (LinearMixerState)player.Play(mixer);

        // Parameter 0.25 lies halfway between idle at 0 and walk at 0.5, which gives half of 30
        // degrees. A parameter of 2 lies beyond the last clip and must give run alone.
        foreach (var (parameter, degrees) in new[] { (0f, 0f), (0.25f, 15f), (0.5f, 30f), (0.75f, 45f), (1f, 60f), (2f, 60f) })
        {
            state.Parameter = parameter;
            player.Evaluate(0.016f);
            Assert.Equal(degrees, XAngle(leg, legRest), 1);
        }
        // No Evaluate follows, so the child weights must answer to the new parameter at once.
        state.Parameter = 0.75f;
        Assert.Equal(0f, state.ChildWeight(0));
        Assert.Equal(0.5f, state.ChildWeight(1), 4);
        Assert.Equal(0.5f, state.ChildWeight(2), 4);
    }

    [Fact]
    public void A_curve_for_a_missing_bone_is_ignored_with_a_warning()
    {
        var clip = new AnimationClip("broken", 1f).Curve("Tail", new RotationKey(0, new Vector3(10, 0, 0)));
        player.Play(new ClipTransition(clip));
        player.Evaluate(0.1f);
        Assert.Contains(Log.Messages, m => m == "Animation on 'Character' has no bone 'Tail'; its curve is ignored.");
    }

    [Fact]
    public void Evaluating_a_playing_blend_allocates_nothing()
    {
        var mixer = new LinearMixerTransition().Add(Swing("a", 10, looping: true), 0f).Add(Swing("b", 40, looping: true), 1f);
        var state = (LinearMixerState)player.Play(mixer, 0.3f);
        player.Evaluate(0.01f);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // The parameter changes on each frame, and the first frames fall within the 0.3 s
            // fade, so both the reweighting and the fade are measured.
            for (int i = 0; i < 100; i++)
            {
                state.Parameter = i / 100f;
                player.Evaluate(0.016f);
            }
        }));
    }
}
