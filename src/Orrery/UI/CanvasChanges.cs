using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// Where the scene graph tells the UI that something under a canvas changed, so the UI lays out only
/// the canvases that need it. A change marks every canvas from the changed object up to the root.
/// </summary>
internal static class CanvasChanges
{
    // Set while a host lays out its canvases on this thread: the layout's own moves answer nothing.
    [ThreadStatic] static bool layingOut;

    public static bool LayingOut
    {
        get => layingOut;
        set => layingOut = value;
    }

    /// <summary>
    /// Something a layout reads changed at <paramref name="from"/>: a size, anchors, a group's settings, an
    /// object switched on or off. What hangs below it follows it, and a group it sits in places its
    /// siblings again; nothing else reads it, so that branch is all the canvases lay out again.
    /// </summary>
    public static void Layout(SceneGraph.Transform? from)
    {
        if (layingOut || from is null) return;
        var branch = from;
        var parent = from.Parent;
        if (parent?.rect is not null && parent.gameObject.GetComponent<LayoutGroup>() is not null) branch = parent;
        for (var t = from; t is not null; t = t.Parent)
            if (t.canvas is { IsDestroyed: false } c) c.MarkBranch(branch);
    }

    /// <summary>Children or UI components came or went at <paramref name="from"/>: the canvases list their elements again.</summary>
    public static void Structure(SceneGraph.Transform? from)
    {
        if (layingOut) return;
        for (var t = from; t is not null; t = t.Parent)
            if (t.canvas is { IsDestroyed: false } c) c.MarkStructure();
    }

    /// <summary>
    /// An element's own pose changed. Only a canvas (which fits its own transform to the screen) and a
    /// layout group (which places its children) override a pose: the one checks its fit, the other is
    /// laid out again.
    /// </summary>
    public static void ElementMoved(SceneGraph.Transform t)
    {
        if (layingOut) return;
        if (t.canvas is { IsDestroyed: false } c) c.MarkFit();
        if (t.rect is { reshaping: true }) return;
        var parent = t.Parent;
        if (parent?.rect is not null && parent.gameObject.GetComponent<LayoutGroup>() is not null) Layout(parent);
    }

    public static bool IsPartOfUI(Component c) => c is RectTransform or Canvas or Graphic or CanvasGroup or LayoutGroup;

    /// <summary>A UI component left its object.</summary>
    public static void Removed(Component c)
    {
        var t = c.transform;
        if (ReferenceEquals(t.rect, c)) t.rect = t.gameObject.GetComponent<RectTransform>();
        if (ReferenceEquals(t.canvas, c)) t.canvas = t.gameObject.GetComponent<Canvas>();
        // The canvas that went still owes its elements nothing; the ones around it list theirs again.
        Structure(t);
    }
}
