using Orrery.Hosting;
using Orrery.Input;

namespace Orrery.Diagnostics;

/// <summary>
/// The on-device debug panel's model: the option containers registered with it, their entries grouped by
/// category and ordered by sort priority, whether it is open (F1 or the back-quote toggles it), and the question
/// a button with a confirmation waits on. A window draws it and forwards presses; nothing here draws.
/// </summary>
public sealed class DebugPanel : IHostModule, IFrameSystem
{
    readonly List<IDebugOptionContainer> containers = new();
    List<(string category, IReadOnlyList<DebugOption> options)>? categories;
    InputModule input = null!;
    GameHost host = null!;

    public void Attach(GameHost host)
    {
        this.host = host;
        input = host.GetModule<InputModule>();
        host.AddSystem(FramePhase.AfterUpdate, this);
    }

    public static DebugPanel Of(GameHost host) => host.GetModule<DebugPanel>();

    public IReadOnlyList<IDebugOptionContainer> Containers => containers;

    public bool IsOpen { get; private set; }

    /// <summary>The button whose question is on screen, waiting for <see cref="Confirm"/> or <see cref="Cancel"/>.</summary>
    public DebugOption? PendingConfirmation { get; private set; }

    void IFrameSystem.Run(GameHost host)
    {
        if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.Grave)) SetOpen(!IsOpen);
    }

    public void SetOpen(bool open)
    {
        if (open == IsOpen) return;
        IsOpen = open;
        // A question left open would come back with the panel, long after the player meant it.
        if (!open) PendingConfirmation = null;
        host.Log.Info(open ? "Debug panel opened." : "Debug panel closed.");
    }

    /// <summary>Presses a button at once, or, when it asks first, puts its question up.</summary>
    public void Press(DebugOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (option.Kind != DebugOptionKind.Button) return;
        if (option.Confirmation is null)
        {
            Run(option);
            return;
        }
        PendingConfirmation = option;
    }

    /// <summary>Says yes to the question on screen: its button is pressed.</summary>
    public void Confirm()
    {
        var option = PendingConfirmation;
        if (option is null) return;
        PendingConfirmation = null;
        Run(option);
    }

    public void Cancel() => PendingConfirmation = null;

    void Run(DebugOption option)
    {
        host.Log.Info("Debug panel: " + option.Label + ".");
        option.Press();
    }

    /// <summary>Adds a container once; a second add of the same one is ignored.</summary>
    public void AddOptionContainer(IDebugOptionContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (containers.Contains(container)) return;
        containers.Add(container);
        categories = null;
    }

    public void RemoveOptionContainer(IDebugOptionContainer container)
    {
        if (containers.Remove(container)) categories = null;
    }

    /// <summary>
    /// Every entry, categories in the order of their lowest sort priority, entries in a category by sort
    /// priority and then as their containers list them. Kept until a container comes or goes, so a window
    /// may ask every frame.
    /// </summary>
    public IReadOnlyList<(string category, IReadOnlyList<DebugOption> options)> Categories() => categories ??= Group();

    List<(string category, IReadOnlyList<DebugOption> options)> Group()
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
