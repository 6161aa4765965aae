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
        body.LocalScale = new Vector3(2f);
        body.LocalPosition = new Vector3(1f, 0f, 0f);
        var renderer = body.gameObject.AddComponent<MeshRenderer>();
        renderer.Material = new Material { Color = Color.Black };
        var flash = new FlashFeedback { renderer = renderer, color = Color.White, duration = 0.2f };
        var player = new GameObject("Hit feedback").AddComponent<FeedbackPlayer>();
        player.feedbacks.Add(new ScalePunchFeedback { target = body, punch = new Vector3(0.5f), duration = 0.3f });
        player.feedbacks.Add(new PositionShakeFeedback { target = body, strength = 0.3f, duration = 0.3f });
        player.feedbacks.Add(flash);
        player.feedbacks.Add(new ScalePunchFeedback { target = body, punch = new Vector3(9f), active = false });

        player.PlayFeedbacks();
        Host.RunSeconds(0.05f);
        Assert.NotEqual(new Vector3(2f), body.LocalScale);
        Assert.NotEqual(new Vector3(1f, 0f, 0f), body.LocalPosition);
        Assert.True(renderer.HasPropertyBlock);
        Assert.InRange(flash.Strength, 0.5f, 0.9f);

        // Played again mid-way: everything still comes back to where it rested before the first play.
        player.PlayFeedbacks();
        Host.RunSeconds(0.4f);

        Assert.Equal(2, player.PlayCount);
        Assert.True(Vector3.Distance(new Vector3(2f), body.LocalScale) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.LocalPosition) < 1e-4f);
        Assert.False(renderer.HasPropertyBlock);
        Assert.InRange(body.LocalScale.X, 1.9f, 2.1f);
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
        settings.enableHaptics = false;
        haptics.PlayHaptic(HapticType.HeavyImpact);

        Assert.Equal(2, haptics.PlayedCount(HapticType.Selection));
        Assert.Equal(0, haptics.PlayedCount(HapticType.HeavyImpact));
        Assert.Equal(1, haptics.SilencedCount);
        Assert.Equal(HapticType.Selection, haptics.LastPlayed);
    }
}
