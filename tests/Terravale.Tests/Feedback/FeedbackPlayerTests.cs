/*
 * Checks that a FeedbackPlayer runs the feedbacks in its list together and that the passing ones
 * leave their target as they found it, then checks the confetti and haptics managers. Each test
 * builds its own objects, sets their public fields directly and calls the play method. Timed
 * effects show only after Host.RunSeconds has moved the game on, while particles, sounds and
 * haptics are checked straight after the call.
 */
using System.Numerics;
using Morvek;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Tests.Harvest;

namespace Terravale.Tests.Feedback;

public class FeedbackPlayerTests : HarvestTest
{
    [Fact]
    public void A_sequence_plays_its_feedbacks_together_and_each_settles_back_at_rest()
    {
        var body = new GameObject("Body").transform;
        // Scale 2 and position 1 differ from the defaults, so a feedback that settled to one or
        // zero instead of the resting value would be caught.
        body.LocalScale = new Vector3(2f);
        body.LocalPosition = new Vector3(1f, 0f, 0f);
        var renderer = body.gameObject.AddComponent<MeshRenderer>();
        renderer.Material = new Material { Color = Color.Black };
        var flash = new FlashFeedback { renderer = renderer, color = Color.White, duration = 0.2f };
        var player = new GameObject("Hit feedback").AddComponent<FeedbackPlayer>();
        player.feedbacks.Add(new ScalePunchFeedback { target = body, punch = new Vector3(0.5f), duration = 0.3f });
        player.feedbacks.Add(new PositionShakeFeedback { target = body, strength = 0.3f, duration = 0.3f });
        player.feedbacks.Add(flash);
        // An inactive entry must be passed over. Its punch of 9 dwarfs the active 0.5, so any of
        // it left in the scale would break the range check on X at the end.
        player.feedbacks.Add(new ScalePunchFeedback { target = body, punch = new Vector3(9f), active = false });

        player.PlayFeedbacks();
        // This falls inside all the running durations. The flash is a quarter through (0.05 of 0.2
        // s), so an even fade from 1 would stand near 0.75.
        Host.RunSeconds(0.05f);
        Assert.NotEqual(new Vector3(2f), body.LocalScale);
        Assert.NotEqual(new Vector3(1f, 0f, 0f), body.LocalPosition);
        Assert.True(renderer.HasPropertyBlock);
        Assert.InRange(flash.Strength, 0.5f, 0.9f);

        // Played again mid-way: everything still comes back to where it rested before the first play.
        player.PlayFeedbacks();
        // Longer than the longest duration, 0.3 s, counted from the second play.
        Host.RunSeconds(0.4f);

        Assert.Equal(2, player.PlayCount);
        Assert.True(Vector3.Distance(new Vector3(2f), body.LocalScale) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.LocalPosition) < 1e-4f);
        Assert.False(renderer.HasPropertyBlock);
        Assert.InRange(body.LocalScale.X, 1.9f, 2.1f);
    }

    [Fact]
    public void Particles_and_sounds_play_where_the_sequence_is_played()
    {
        var effect = new GameObject("Sparks").AddComponent<Orrery.Particles.ParticleSystem>();
        // The effect is kept idle here, so IsPlaying can only turn true through the player.
        effect.PlayOnAwake = false;
        effect.Stop(true);
        var source = new GameObject("Speaker").AddComponent<Orrery.Audio.AudioSource>();
        var clip = new Orrery.Audio.AudioClip("chime", new float[800], 8000);
        var player = new GameObject("Win feedback").AddComponent<FeedbackPlayer>();
        player.feedbacks.Add(new ParticlesFeedback { particles = effect, moveToPosition = true });
        player.feedbacks.Add(new SoundFeedback { source = source, clip = clip, volume = 0.5f, minPitch = 0.9f, maxPitch = 1.1f });

        // No time is run after this call, so the short clip cannot end before the checks.
        player.PlayFeedbacks(new Vector3(0f, 2f, 0f));

        Assert.True(effect.IsPlaying);
        Assert.Equal(new Vector3(0f, 2f, 0f), effect.transform.Position);
        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Clip);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
        player.StopFeedbacks();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Confetti_plays_its_effect()
    {
        var confetti = new GameObject("Confetti").AddComponent<_Project.Scripts._Managers.ConfettiManager>();
        // Nothing is assigned to play yet; the call must simply not throw.
        confetti.PlayConfetti();
        confetti.confetti = confetti.gameObject.AddComponent<Orrery.Particles.ParticleSystem>();
        confetti.confetti.Stop(true);
        confetti.PlayConfetti();
        Assert.True(confetti.confetti.IsPlaying);
    }

    [Fact]
    public void Haptics_count_each_request_and_the_game_settings_can_silence_them()
    {
        var settings = new GameSettings();
        var container = new DiContainer(Host);
        container.BindInstance(settings);
        var haptics = container.Instantiate<HapticsManager>();

        haptics.PlayHaptic(HapticType.Selection);
        haptics.PlayHaptic(HapticType.Selection);
        // The manager already holds this same settings object, so the flag has to be read at each
        // request and not only at creation. The silenced request then leaves LastPlayed alone.
        settings.enableHaptics = false;
        haptics.PlayHaptic(HapticType.HeavyImpact);

        Assert.Equal(2, haptics.PlayedCount(HapticType.Selection));
        Assert.Equal(0, haptics.PlayedCount(HapticType.HeavyImpact));
        Assert.Equal(1, haptics.SilencedCount);
        Assert.Equal(HapticType.Selection, haptics.LastPlayed);
    }
}
