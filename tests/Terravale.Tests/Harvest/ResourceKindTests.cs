/*
 * Checks how a resource kind turns a growth value and a variation index into the stage model to
 * show, including kinds with nothing to show.
 */
using Terravale.Resource;

namespace Terravale.Tests.Harvest;

public class ResourceKindTests
{
    /// <summary>
    /// The rows match growth times the number of stages, rounded down and capped at the last stage:
    /// with 4 stages, 0.75 gives 3, 0.74 gives 2.96 and so 2, and 1 gives 4, capped to 3.
    /// </summary>
    [Theory]
    [InlineData(4, 1f, 3)]
    [InlineData(4, 0.75f, 3)]
    [InlineData(4, 0.74f, 2)]
    [InlineData(4, 0.25f, 1)]
    [InlineData(4, 0f, 0)]
    [InlineData(1, 1f, 0)]
    [InlineData(1, 0.5f, 0)]
    [InlineData(1, 0f, 0)]
    public void Growth_picks_the_stage_model(int stages, float growth, int expectedStage)
    {
        var set = new ResourceVisualData();
        for (int i = 0; i < stages; i++) set.resourceVisuals.Add(new Orrery.SceneGraph.Prefab($"stage {i}", _ => { }));
        // An empty set sits at index 0, so the test passes only if the variation argument selects
        // the second set.
        var kind = new ResourceData { resourceVisuals = { new ResourceVisualData(), set } };

        Assert.Same(set.resourceVisuals[expectedStage], kind.GetVisual(growth, 1));
    }

    [Fact]
    public void Empty_kinds_and_sets_give_no_model_and_a_missing_variation_is_an_error()
    {
        Assert.Null(new ResourceData().GetVisual(1f, 0));
        var kind = new ResourceData { resourceVisuals = { new ResourceVisualData() } };
        Assert.Null(kind.GetVisual(0.5f, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => kind.GetVisual(0.5f, 1));
    }
}
