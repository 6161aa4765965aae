namespace Morvek.Runner;

/// <summary>Decides which of a runner's meters leads, held as a data asset.</summary>
public abstract class ResourceProcessorBase
{
    /// <summary>The leading meter of <paramref name="resources"/>, which must not be empty.</summary>
    public abstract ResourceData ProcessResources(List<ResourceData> resources);

    /// <summary>The meter with the highest progress; on equal progress the earlier one stays.</summary>
    protected static ResourceData HighestProgress(List<ResourceData> resources)
    {
        if (resources is not { Count: > 0 }) throw new ArgumentException("There are no resources to process.", nameof(resources));
        var leader = resources[0];
        float best = leader.GetProgress();
        for (int i = 1; i < resources.Count; i++)
        {
            float progress = resources[i].GetProgress();
            if (progress > best)
            {
                leader = resources[i];
                best = progress;
            }
        }
        return leader;
    }
}
