using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// The root of a UI tree. An overlay canvas covers the screen and scales its reference resolution to
/// the window (matching width or height as set), so an element's world position is its screen
/// position in pixels, origin bottom left. A world-space canvas stands in the world as a billboard.
/// </summary>
public sealed class Canvas : Behaviour
{
    UIModule? module;
    CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    int sortingOrder;
    Vector2 referenceResolution = new(1080, 1920);
    float matchWidthOrHeight = 0.5f;
    ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    float worldScale = 0.01f;

    // The tree is laid out again only after something in it changed, and listed again only after
    // objects or UI parts came or went.
    bool layoutDirty = true;
    bool structureDirty = true;
    // Its own pose was touched: only the fit to the screen (or the world scale) needs checking.
    bool fitDirty = true;
    CanvasNode[] nodes = Array.Empty<CanvasNode>();
    int nodeCount;
    readonly SceneGraph.Transform[] branches = new SceneGraph.Transform[8];
    int branchCount;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            MarkLayout();
            module?.SortingChanged();
        }
    }

    /// <summary>Higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            module?.SortingChanged();
        }
    }

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; MarkLayout(); }
    }

    /// <summary>0 scales with the width, 1 with the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { matchWidthOrHeight = value; MarkLayout(); }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set { screenMatchMode = value; MarkLayout(); }
    }

    /// <summary>Screen pixels per canvas unit, for an overlay canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>For a world-space canvas: world units per canvas unit.</summary>
    public float WorldScale
    {
        get => worldScale;
        set { worldScale = value; MarkLayout(); }
    }

    /// <summary>
    /// For a world-space canvas drawn facing the screen: it slides along the screen's edge instead of running off it
    /// (a machine's sign at the edge stays whole) until its anchor is half its length past the edge, then leaves
    /// with it.
    /// </summary>
    public bool KeepOnScreen { get; set; }

    /// <summary>
    /// How far to move a canvas spanning <paramref name="low"/> to <paramref name="high"/> on one screen axis, its
    /// anchor at <paramref name="anchor"/>, to keep it within <paramref name="margin"/> of a screen
    /// <paramref name="size"/> long; never so far that its near edge passes the anchor by more than half its length,
    /// so that it follows an anchor going off the screen without a jump. Nothing for a canvas longer than the room.
    /// </summary>
    public static float OnScreenShift(float anchor, float low, float high, float size, float margin)
    {
        float half = (high - low) / 2f;
        if (2f * half > size - 2f * margin) return 0f;
        if (low < margin) return MathF.Max(0f, MathF.Min(margin - low, anchor - low + half));
        if (high > size - margin) return MathF.Min(0f, MathF.Max(size - margin - high, anchor - high - half));
        return 0f;
    }

    public RectTransform Rect => transform.rect ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas's objects, itself first, depth first in hierarchy order; listed again only after the tree changed.</summary>
    public ReadOnlySpan<CanvasNode> Nodes
    {
        get
        {
            if (structureDirty) ListNodes();
            return new ReadOnlySpan<CanvasNode>(nodes, 0, nodeCount);
        }
    }

    /// <summary>Something in it changed since its last layout: the whole tree, or some branches of it.</summary>
    internal bool NeedsLayout => layoutDirty || branchCount > 0;

    internal bool FitDirty => fitDirty;

    internal void MarkFit()
    {
        if (CanvasChanges.LayingOut) return;
        fitDirty = true;
    }

    /// <summary>The whole tree needs a new layout.</summary>
    internal void MarkLayout()
    {
        // The layout's own moves change nothing it has to answer.
        if (CanvasChanges.LayingOut) return;
        layoutDirty = true;
        ForgetBranches();
    }

    void ForgetBranches()
    {
        Array.Clear(branches, 0, branchCount);
        branchCount = 0;
    }

    /// <summary>Only what lies under <paramref name="branch"/> (itself included) needs a new layout.</summary>
    internal void MarkBranch(SceneGraph.Transform branch)
    {
        if (CanvasChanges.LayingOut || layoutDirty) return;
        if (branchCount > 0 && ReferenceEquals(branches[branchCount - 1], branch)) return;
        // Past a handful of branches the whole tree is as quick.
        if (branchCount == branches.Length)
        {
            MarkLayout();
            return;
        }
        branches[branchCount++] = branch;
    }

    internal void MarkStructure()
    {
        structureDirty = true;
        MarkLayout();
    }

    void ListNodes()
    {
        nodeCount = 0;
        Add(transform, -1);
        structureDirty = false;
    }

    void Add(SceneGraph.Transform t, int parent)
    {
        int index = nodeCount;
        if (index == nodes.Length) Array.Resize(ref nodes, Math.Max(16, nodes.Length * 2));
        nodes[nodeCount++] = new CanvasNode(t.gameObject, parent, 0);
        t.canvasNode = index;
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), index);
        nodes[index] = nodes[index].WithEnd(nodeCount);
    }

    /// <summary>Fits the canvas to the screen; lays the tree out as well when the fit changed its size.</summary>
    internal void Refit(int screenWidth, int screenHeight)
    {
        if (Fit(screenWidth, screenHeight)) LayOut(screenWidth, screenHeight);
        fitDirty = false;
    }

    /// <summary>Fits the canvas and places every element, each group's children before what lies below them.</summary>
    internal void LayOut(int screenWidth, int screenHeight)
    {
        Fit(screenWidth, screenHeight);
        fitDirty = false;
        var list = Nodes;
        if (module is not null) module.LayoutCount++;
        LayOutRange(list, 0, list.Length);
        layoutDirty = false;
        ForgetBranches();
    }

    /// <summary>Lays out only the marked branches; the whole tree when one of them cannot be found in its list.</summary>
    internal void LayOutBranches(int screenWidth, int screenHeight)
    {
        if (fitDirty) Refit(screenWidth, screenHeight);
        if (structureDirty || layoutDirty)
        {
            LayOut(screenWidth, screenHeight);
            return;
        }
        var list = Nodes;
        Span<int> starts = stackalloc int[branches.Length];
        for (int b = 0; b < branchCount; b++)
        {
            var branch = branches[b];
            int index = branch.canvasNode;
            if ((uint)index >= (uint)list.Length || !ReferenceEquals(list[index].GameObject, branch.gameObject))
            {
                LayOut(screenWidth, screenHeight);
                return;
            }
            starts[b] = index;
        }
        if (module is not null) module.LayoutCount++;
        for (int b = 0; b < branchCount; b++)
        {
            int index = starts[b];
            // A branch inside another one is laid out with it; one under a switched-off object waits, as in a whole layout.
            if (Within(list, index, starts[..branchCount], b) || Hidden(list, index)) continue;
            LayOutRange(list, index, list[index].End);
        }
        ForgetBranches();
    }

    /// <summary>Whether the branch at <paramref name="index"/> lies in another of <paramref name="starts"/> (or repeats an earlier one).</summary>
    static bool Within(ReadOnlySpan<CanvasNode> list, int index, ReadOnlySpan<int> starts, int self)
    {
        for (int b = 0; b < starts.Length; b++)
        {
            if (b == self) continue;
            int other = starts[b];
            if (other == index ? b < self : other < index && index < list[other].End) return true;
        }
        return false;
    }

    static bool Hidden(ReadOnlySpan<CanvasNode> list, int index)
    {
        for (int i = list[index].Parent; i >= 0; i = list[i].Parent)
            if (!list[i].GameObject.ActiveSelf) return true;
        return false;
    }

    void LayOutRange(ReadOnlySpan<CanvasNode> list, int start, int end)
    {
        if (module is not null) module.ElementsLaidOut += end - start;
        for (int i = start; i < end;)
        {
            ref readonly var node = ref list[i];
            // Elements under a switched-off object keep their place until it is switched on again.
            if (!node.GameObject.ActiveSelf)
            {
                i = node.End;
                continue;
            }
            node.Rect?.FollowParent();
            if (node.Layout is { IsActiveAndEnabled: true } group) group.Layout();
            i++;
        }
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match) =>
        ComputeScale(screen, reference, ScreenMatchMode.MatchWidthOrHeight, match);

    public static float ComputeScale(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        if (mode == ScreenMatchMode.Expand) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        if (mode == ScreenMatchMode.Shrink) return MathF.Max(screen.X / reference.X, screen.Y / reference.Y);
        float w = MathF.Log2(screen.X / reference.X);
        float h = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Fits an overlay canvas to the screen; a world canvas takes its world scale. True when the canvas's rectangle changed.</summary>
    internal bool Fit(int screenWidth, int screenHeight)
    {
        var rect = Rect;
        bool resized = false;
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            ScaleFactor = ComputeScale(new Vector2(screenWidth, screenHeight), ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);
            var size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
            if (rect.SizeDelta != size || rect.Pivot != new Vector2(0.5f))
            {
                rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
                resized = true;
            }
            var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0);
            if (transform.Parent is null && transform.LocalPosition != pos) transform.LocalPosition = pos;
            var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
            if (transform.LocalScale != scale) transform.LocalScale = scale;
            if (transform.LocalRotation != Quaternion.Identity) transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            var scale = new Vector3(WorldScale, WorldScale, WorldScale);
            if (transform.LocalScale != scale) transform.LocalScale = scale;
        }
        return resized;
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        go.transform.canvas ??= this;
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<UIModule>();
        _ = Rect;
        // Whatever changed while it was off, it starts from a fresh list and layout.
        structureDirty = true;
        layoutDirty = true;
        fitDirty = true;
        module.Add(this);
    }

    protected override void OnDisable() => module?.Remove(this);
}
