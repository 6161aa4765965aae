using System.Numerics;
using Orrery.Cameras;
using Orrery.Mathematics;
using Orrery.Rendering;
using Terravale.Resource;
using Terravale.Tests.Assembly;
using Terravale.Tile;

namespace Terravale.Tests.Content;

/// <summary>Trees and rocks that stand between the camera and the character, in the shipped level 1.</summary>
public sealed class OccluderFadeTests : IDisposable
{
    // Level 1's first tile, two trees: one nearer the camera (lower z), one farther and to the left.
    static readonly Vector3 FirstTile = new(2f, 0f, -2f);

    readonly AssembledGame game = new();

    public OccluderFadeTests() => game.Boot();

    public void Dispose() => game.Dispose();

    RenderBatcher Batcher => game.Host.GetModule<RenderModule>().Batcher;

    OccluderFade Fade => game.Find<OccluderFade>();

    void Stand(Vector3 feet) => game.Level.Player.motor.SetPositionAndRotation(feet, MathX.Euler(0f, 180f, 0f));

    /// <summary>Frames with the batcher's decision made as the backend makes it.</summary>
    void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            game.Host.Step();
            Batcher.Update();
        }
    }

    (ResourceBase near, ResourceBase far) TreesOfFirstTile()
    {
        foreach (var t in game.Level.Tiles.Tiles)
        {
            if (Vector3.Distance(t.transform.Position, FirstTile) > 0.1f) continue;
            var trees = t.resourcesParent.GetComponentsInChildren<ResourceBase>(true);
            return trees[0].transform.Position.Z < trees[1].transform.Position.Z ? (trees[0], trees[1]) : (trees[1], trees[0]);
        }
        throw new InvalidOperationException("level 1 has no first tile");
    }

    static List<MeshRenderer> Shown(ResourceBase node)
    {
        var all = node.GetComponentsInChildren<MeshRenderer>(false);
        Assert.NotEmpty(all);
        return new List<MeshRenderer>(all);
    }

    /// <summary>Renderers of the level that are see-through now, by name and parent, for messages.</summary>
    string FadedNow()
    {
        var names = new List<string>();
        foreach (var r in game.Host.GetModule<RenderModule>().Renderers)
            if (r.Faded) names.Add($"{r.gameObject.Name} under {r.transform.Parent?.gameObject.Name} at {r.transform.Position}");
        return string.Join("; ", names);
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_character_fades_alone_and_comes_back_once_the_character_walks_on()
    {
        var (near, far) = TreesOfFirstTile();
        // Let everything settle into batches first, as in play.
        Run(1f);
        Assert.Contains(Shown(near), r => RenderBatcher.BatchOf(r) is not null);

        // Chopping from behind the near tree, as the camera sees it: the tree stands between the two.
        var tree = near.transform.Position;
        Stand(tree + new Vector3(0f, 0f, 0.9f));
        Run(0.1f);
        foreach (var r in Shown(near)) Assert.True(r.Alpha < 1f && r.Alpha > Fade.FadedAlpha, $"{r.gameObject.Name} at {r.Alpha} is not on its way out");
        Run(0.3f);
        float hitsAt = game.Host.Time.Time;
        // Through the chopping: each stage of the tree that replaces the last shows faded from its first frame.
        while (game.Host.Time.Time < hitsAt + 2f)
        {
            Run(1f / 60f);
            foreach (var r in Shown(near))
            {
                Assert.True(r.Alpha <= Fade.FadedAlpha + 0.001f, $"{r.gameObject.Name} shows at {r.Alpha} at {game.Host.Time.Time}");
                Assert.Null(RenderBatcher.BatchOf(r));
                Assert.True(Batcher.Singles.Contains(r), $"{r.gameObject.Name} is not drawn");
            }
            // Only what is in the way: the other tree beside the character, the ground, the character itself stay solid.
            foreach (var r in game.Host.GetModule<RenderModule>().Renderers)
                if (r.Faded) Assert.True(r.transform.IsChildOf(near.transform), FadedNow());
        }
        Assert.True(near.GetGrowth() < 1f, "the character never chopped the tree");
        foreach (var r in Shown(far)) Assert.Equal(1f, r.Alpha);

        // The character walks on, out from behind it: it comes back and settles into its batch again.
        Stand(tree + new Vector3(-2f, 0f, 0.9f));
        Run(0.6f);
        Assert.True(FadedNow() == "", FadedNow());
        Assert.Empty(Fade.Fading);
        Run((RenderBatcher.SettleFrames + 2) / 60f);
        Assert.Contains(Shown(near), r => RenderBatcher.BatchOf(r) is not null);
    }

    [Theory]
    // In front of the near tree as the camera sees it, against it and a step away: it stands behind the character.
    [InlineData(0f, -0.9f)]
    [InlineData(0f, -1.3f)]
    // Beside it, left and right, chopping it side on.
    [InlineData(-1.05f, 0f)]
    [InlineData(1.05f, 0f)]
    public void A_node_that_does_not_hide_the_character_stays_solid(float right, float forward)
    {
        var (near, _) = TreesOfFirstTile();
        Stand(near.transform.Position + new Vector3(right, 0f, forward));
        for (int i = 0; i < 60; i++)
        {
            Run(1f / 60f);
            Assert.True(FadedNow() == "", FadedNow());
        }
    }
}
