namespace Morvek.Runner;

/// <summary>The meter with the highest progress leads and swallows the others: each one's amount, rounded up, is taken off the leader and the other is emptied.</summary>
public class ResourceProcessorCumulative : ResourceProcessorBase
{
    public override ResourceData ProcessResources(List<ResourceData> resources)
    {
        var leader = HighestProgress(resources);
        for (int i = 0; i < resources.Count; i++)
        {
            var other = resources[i];
            if (ReferenceEquals(other, leader)) continue;
            float taken = MathF.Ceiling(other.CurrentFloat);
            // Not clamped: the leader may go below zero.
            leader.CurrentFloat -= taken;
            leader.ActualFloat -= taken;
            other.CurrentFloat = 0f;
        }
        return leader;
    }
}
