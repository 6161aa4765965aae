using Morvek.Runner;
using Orrery.Rendering;
using Terravale.Content;

namespace Terravale.Runner;

/// <summary>
/// The runner's two meters and their thresholds, made afresh for each built level (their amounts live in them):
/// leaves, raised by green gates and seeds and lowered by rocks and dust clouds, and dust, raised by the brown gates.
/// The cumulative processor lets the fuller meter swallow the other, so a dust gate costs leaves.
/// </summary>
public sealed class RunnerMeters
{
    public const int Capacity = 40;

    public ResourceData Leaves { get; } = new() { name = "Leaves", id = 1, max = Capacity, preview = RunnerArt.LeafIcon };

    public ResourceData Dust { get; } = new() { name = "Dust", id = 2, max = Capacity, preview = RunnerArt.DustIcon };

    public ResourceProcessorBase Processor { get; } = new ResourceProcessorCumulative();

    public ResourceCallbackData LeafThresholds { get; }

    public ResourceCallbackData DustThresholds { get; }

    public RunnerMeters()
    {
        LeafThresholds = Thresholds(Leaves, ("Sprout", Palette.LeafLight), ("Sapling", Palette.Leaf), ("Bush", Palette.LeafDark), ("Tree", Palette.Pine));
        DustThresholds = Thresholds(Dust, ("Sprout", Palette.LeafLight), ("Dusty", Palette.Sand), ("Sandy", Palette.SandDark), ("Rocky", Palette.StoneDark));
    }

    /// <summary>The thresholds' values, the same for both meters: the skins change at these.</summary>
    public static readonly float[] Steps = [0f, 0.25f, 0.5f, 0.75f];

    static ResourceCallbackData Thresholds(ResourceData meter, params (string name, Color color)[] steps)
    {
        var data = new ResourceCallbackData { resourceData = meter };
        for (int i = 0; i < steps.Length; i++) data.callbacks.Add(new ResourceCallback { value = Steps[i], name = steps[i].name, color = steps[i].color });
        return data;
    }
}
