using System.Numerics;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// Runs the UI of one host: fits canvases to the screen, lays out groups, keeps anchored elements in
/// place when the screen changes, presses buttons with the pointer, and carries view messages. A canvas
/// is laid out again only when something in it changed or, for an overlay, when the screen did.
/// </summary>
public sealed class UIModule : IHostModule
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    GameHost host = null!;
    Button? pressed;
    bool sortDirty;
    int fittedWidth = -1, fittedHeight = -1;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The running canvases in drawing order: world-space first, then overlays by sorting order.</summary>
    public IReadOnlyList<Canvas> DrawOrder
    {
        get
        {
            if (sortDirty)
            {
                sorted.Clear();
                sorted.AddRange(canvases);
                sorted.Sort(static (a, b) =>
                {
                    int ma = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1, mb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
                    return ma != mb ? ma.CompareTo(mb) : a.SortingOrder.CompareTo(b.SortingOrder);
                });
                sortDirty = false;
            }
            return sorted;
        }
    }

    /// <summary>Every message the UI sends: button presses, views shown and hidden.</summary>
    public event Action<ViewMessage>? Message;

    public void Attach(GameHost host)
    {
        this.host = host;
        // Input reads the pointer before this module's pointer pass in the same phase.
        host.GetModule<InputModule>();
        host.AddSystem(FramePhase.Input, new PointerPass(this));
        host.AddSystem(FramePhase.AfterLateUpdate, new LayoutPass(this));
    }

    public void Send(ViewMessage message) => Message?.Invoke(message);

    /// <summary>How many times a canvas tree, or a branch of one, has been laid out since the host started.</summary>
    public long LayoutCount { get; internal set; }

    /// <summary>How many elements those layouts placed, counting those under switched-off objects that they skipped.</summary>
    public long ElementsLaidOut { get; internal set; }

    internal void Add(Canvas c)
    {
        canvases.Add(c);
        sortDirty = true;
    }

    internal void Remove(Canvas c)
    {
        canvases.Remove(c);
        sortDirty = true;
    }

    /// <summary>Call after changing a canvas's sorting order.</summary>
    public void SortingChanged() => sortDirty = true;

    (int w, int h) ScreenSize()
    {
        if (host.TryGetModule<RenderModule>(out var r)) return (r.ScreenWidth, r.ScreenHeight);
        if (host.TryGetModule<InputModule>(out var i)) return (i.ScreenWidth, i.ScreenHeight);
        return (540, 960);
    }

    /// <summary>Fits every canvas and places every element now, whether or not anything changed.</summary>
    public void Refresh() => LayOut(all: true);

    /// <summary>Lays out the canvases with a change in them since their last layout, and the overlays after the screen changed size.</summary>
    public void RefreshChanged() => LayOut(all: false);

    void LayOut(bool all)
    {
        var (w, h) = ScreenSize();
        bool resized = w != fittedWidth || h != fittedHeight;
        fittedWidth = w;
        fittedHeight = h;
        CanvasChanges.LayingOut = true;
        try
        {
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (all || (resized && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)) c.LayOut(w, h);
                else if (c.NeedsLayout) c.LayOutBranches(w, h);
                else if (c.FitDirty) c.Refit(w, h);
            }
        }
        finally
        {
            CanvasChanges.LayingOut = false;
        }
    }

    /// <summary>The top-most graphic that catches the pointer at a screen point (pixels, origin bottom left), on overlay canvases.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var order = DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            var hit = RaycastTree(c.transform, screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Graphic? RaycastTree(SceneGraph.Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled && !group.BlocksRaycasts) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), p);
            if (hit is not null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && g.RectTransform.WorldRect.Contains(p)) return g;
        return null;
    }

    static Button? ButtonOf(Graphic g)
    {
        var b = g.GetComponentInParent<Button>();
        if (b is null || !b.Interactable || !b.IsActiveAndEnabled) return null;
        for (var t = b.transform; t is not null; t = t.Parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled && !group.Interactable) return null;
        }
        return b;
    }

    void Pointer()
    {
        if (!host.TryGetModule<InputModule>(out var input)) return;
        var p = new Vector2(input.PointerPosition.X, input.PointerPosition.Y);
        if (input.GetPointerDown())
        {
            var g = Raycast(p);
            pressed = g is null ? null : ButtonOf(g);
            pressed?.SetPressed(true);
        }
        else if (input.GetPointerUp() && pressed is not null)
        {
            var b = pressed;
            pressed = null;
            b.SetPressed(false);
            var g = Raycast(p);
            if (g is not null && ButtonOf(g) == b) b.Click();
        }
        else if (pressed is not null && (pressed.gameObject == null || !pressed.IsActiveAndEnabled))
        {
            pressed = null;
        }
    }

    /// <summary>Whether the pointer is over a graphic that catches it, so the game can ignore presses meant for the UI.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    sealed class PointerPass(UIModule m) : IFrameSystem
    {
        public void Run(GameHost host)
        {
            // Presses land on the places the elements have now, after a resize or a change since the last frame's layout.
            m.RefreshChanged();
            m.Pointer();
        }
    }

    sealed class LayoutPass(UIModule m) : IFrameSystem
    {
        public void Run(GameHost host) => m.RefreshChanged();
    }
}
