using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Terravale.Resource;

namespace Terravale.Tests.Harvest;

/// <summary>A headless host per test (fixed frame time, seed, temporary data folder) and small builders for harvest fixtures.</summary>
public abstract class HarvestTest : IDisposable
{
    protected HarvestTest()
    {
        Host = HeadlessHost.ForTests(out var log);
        Log = log;
    }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>A kind whose units are bare named objects and whose one visual set has <paramref name="stages"/> models.</summary>
    protected static ResourceData Kind(int id, int reductionPerHit = 1, int unitsPerResource = 5, int stages = 4)
    {
        var visuals = new ResourceVisualData();
        for (int i = 0; i < stages; i++)
        {
            int stage = i;
            visuals.resourceVisuals.Add(new Prefab($"Kind {id} stage {stage}", _ => { }));
        }
        return new ResourceData
        {
            resourceId = id,
            unitPreviewObject = new Prefab($"Unit {id}", _ => { }),
            unitReductionPerHit = reductionPerHit,
            unitsPerResource = unitsPerResource,
            resourceVisuals = { visuals },
        };
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time passed since the call.</summary>
    protected void Run(float seconds) => Host.RunSeconds(seconds);

    public virtual void Dispose() => Host.Dispose();
}
