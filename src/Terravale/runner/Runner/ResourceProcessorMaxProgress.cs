namespace Morvek.Runner;

/// <summary>The meter with the highest progress leads; the meters are left as they are.</summary>
public class ResourceProcessorMaxProgress : ResourceProcessorBase
{
    public override ResourceData ProcessResources(List<ResourceData> resources) => HighestProgress(resources);
}
