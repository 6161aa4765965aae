using Orrery.Hosting;

namespace Kestrova.Lite.Utils;

/// <summary>
/// The on-device debug panel's model: the option containers registered with it and their entries grouped
/// by category and ordered by sort priority. A window draws it; nothing here draws.
/// </summary>
public sealed class DebugPanel : IHostModule
{
    readonly List<IDebugOptionContainer> containers = new();

    public void Attach(GameHost host) { }

    public static DebugPanel Of(GameHost host) => host.GetModule<DebugPanel>();

    public IReadOnlyList<IDebugOptionContainer> Containers => containers;

    /// <summary>Adds a container once; a second add of the same one is ignored.</summary>
    public void AddOptionContainer(IDebugOptionContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!containers.Contains(container)) containers.Add(container);
    }

    public void RemoveOptionContainer(IDebugOptionContainer container) => containers.Remove(container);

    /// <summary>
    /// Every entry, categories in the order of their lowest sort priority, entries in a category by sort
    /// priority and then as their container lists them.
    /// </summary>
    public IReadOnlyList<(string category, IReadOnlyList<DebugOption> options)> Categories()
    {
        var all = new List<(DebugOption option, int index)>();
        foreach (var container in containers)
            foreach (var option in container.Options) all.Add((option, all.Count));
        all.Sort(static (a, b) => a.option.SortPriority != b.option.SortPriority
            ? a.option.SortPriority.CompareTo(b.option.SortPriority)
            : a.index.CompareTo(b.index));
        var groups = new List<(string category, IReadOnlyList<DebugOption> options)>();
        var byName = new Dictionary<string, List<DebugOption>>(StringComparer.Ordinal);
        foreach (var (option, _) in all)
        {
            if (!byName.TryGetValue(option.Category, out var list))
            {
                byName[option.Category] = list = new List<DebugOption>();
                groups.Add((option.Category, list));
            }
            list.Add(option);
        }
        return groups;
    }

    /// <summary>The entry named <paramref name="name"/>, or null.</summary>
    public DebugOption? Find(string name)
    {
        foreach (var container in containers)
            foreach (var option in container.Options)
                if (option.Name == name) return option;
        return null;
    }
}
