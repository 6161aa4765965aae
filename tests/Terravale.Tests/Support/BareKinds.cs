using Orrery.SceneGraph;
using Terravale.Resource;

namespace Terravale.Tests.Support;

/// <summary>Resource kinds for tests that count units, not look at them.</summary>
static class BareKinds
{
    /// <summary>A kind whose units are bare named objects and whose one visual set has <paramref name="stages"/> models.</summary>
    public static ResourceData Kind(int id, int reductionPerHit, int unitsPerResource, int stages = 4)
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
}
