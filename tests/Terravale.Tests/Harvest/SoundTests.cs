/*
 * Covers what the player hears and feels: pooled sound players, the hit feedback sequence, and
 * haptics requested by interface messages and by direct calls. The sound cases spawn clips through
 * the level and watch how many pooled players are taken and returned as time runs. The feedback
 * cases fire signals or messages by hand, so no node needs to be hit.
 */
using System.Numerics;
using Morvek;
using Orrery.Feedback;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Resource;
using Terravale.Signals;

namespace Terravale.Tests.Harvest;

public class SoundTests : HarvestTest
{
    readonly HarvestLevel scene;

    public SoundTests() : base(HarvestLevel.Map) => scene = Level;

    /// <summary>
    /// A 0.5 s sound started each 0.1 s overlaps with about four others, and a sixth player may be
    /// taken when a return falls a frame late. The pool's total has the same bound, which shows
    /// that returned players are used again.
    /// </summary>
    [Fact]
    public void Overlapping_sounds_take_only_as_many_players_as_overlap_and_all_return()
    {
        var clip = Clip("cut", 0.5f);
        int mostInUse = 0;
        // Ten sounds of 0.5 s within one second: at most five or six sound together.
        for (int i = 0; i < 10; i++)
        {
            scene.Sounds.Spawn(clip, new Vector3(i, 0f, 0f), 1f, 1f);
            mostInUse = Math.Max(mostInUse, scene.SoundPool.NumActive);
            Run(0.1f);
        }
        Run(0.6f);

        Assert.InRange(mostInUse, 5, 6);
        Assert.InRange(scene.SoundPool.NumTotal, 5, 6);
        Assert.Equal(0, scene.SoundPool.NumActive);
        Assert.All(scene.AllSources(), s => Assert.True(s.gameObject.ActiveSelf, "resting players stay active"));
    }

    [Fact]
    public void A_player_plays_at_the_position_volume_and_pitch_it_was_given_and_is_reused()
    {
        scene.Sounds.Spawn(Clip("door", 0.3f), new Vector3(3f, 1f, 2f), 0.75f, 2f);
        var source = Assert.Single(scene.AllSources());
        Assert.True(source.IsPlaying);
        Assert.Equal(new Vector3(3f, 1f, 2f), source.transform.Position);
        Assert.Equal(0.75f, source.Volume);
        Assert.Equal(2f, source.Pitch);

        // At twice the pitch the 0.3 s clip is over in 0.15 s, and the player is back within a frame.
        Run(0.18f);
        Assert.Equal(0, scene.SoundPool.NumActive);
        scene.Sounds.Spawn(Clip("door", 0.3f), Vector3.Zero, 1f, 1f);
        // Single proves that no second source was made, and Same that the first one was taken
        // again.
        Assert.Same(source, Assert.Single(scene.AllSources()));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_takes_no_player()
    {
        scene.Sounds.Spawn(null, Vector3.Zero, 1f, 1f);
        Run(0.1f);
        // The total, not the active count, is checked: a missing clip must not even cause a player
        // to be created.
        Assert.Equal(0, scene.SoundPool.NumTotal);
    }

    /// <summary>
    /// Resource is null in this signal, so its handlers have to manage without it. The first fire
    /// meets a manager with no sequence and must not throw; the next two are counted.
    /// </summary>
    [Fact]
    public void Every_hit_plays_the_hit_sequence_and_a_missing_sequence_is_fine()
    {
        var manager = scene.Add<FeedbackManager>("Feedback");
        var signal = new ResourceSignals.ResourceHitSignal { Resource = null!, Position = Vector3.One, UnitsGained = 1f };
        scene.Bus.Fire(signal);

        manager.resourceHitFb = new GameObject("Hit feedback").AddComponent<FeedbackPlayer>();
        scene.Bus.Fire(signal);
        scene.Bus.Fire(signal);
        Assert.Equal(2, manager.resourceHitFb.PlayCount);

        // A deactivated manager stops answering signals, so the count stays at 2.
        manager.gameObject.SetActive(false);
        scene.Bus.Fire(signal);
        Assert.Equal(2, manager.resourceHitFb.PlayCount);
    }

    [Fact]
    public void Interface_messages_with_a_source_and_the_entry_points_request_their_haptics()
    {
        // The level's own: a second manager would answer every message too.
        var managers = new List<FeedbackManager>();
        Host.Scenes.ActiveScene.FindComponents(managers, true);
        var manager = Assert.Single(managers);
        var ui = Host.GetModule<UIModule>();
        // This message has no source object and requests no haptic; the click below carries one
        // and does.
        ui.Send(new ViewMessage(ViewMessage.ViewShown, null));
        Assert.Equal(0, scene.Haptics.PlayedCount(HapticType.Selection));
        ui.Send(new ViewMessage(ViewMessage.ButtonClicked, manager.gameObject));
        Assert.Equal(1, scene.Haptics.PlayedCount(HapticType.Selection));

        // The four calls are checked by their totals: one success, two heavy and one medium
        // impact.
        manager.LevelComplete();
        manager.LevelFail();
        manager.LockDestroyCallback();
        manager.Callback();
        Assert.Equal(1, scene.Haptics.PlayedCount(HapticType.Success));
        Assert.Equal(2, scene.Haptics.PlayedCount(HapticType.HeavyImpact));
        Assert.Equal(1, scene.Haptics.PlayedCount(HapticType.MediumImpact));

        // The alphas come from the separate number arguments. Halfway, red and blue mix to 0.5
        // each and alpha 1 to 0 gives 0.5.
        var gradient = manager.GetGradient(Orrery.Rendering.Color.Red, 1f, Orrery.Rendering.Color.Blue, 0f);
        Assert.Equal(new Orrery.Rendering.Color(0.5f, 0f, 0.5f, 0.5f), gradient.Evaluate(0.5f));
    }
}
