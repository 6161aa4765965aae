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
    float worldScale = 0.01f;

    // The tree is laid out again only after something in it changed, and listed again only after
    // objects or UI parts came or went.
    bool layoutDirty = true;
    bool structureDirty = true;
    // Its own pose was touched: only the fit to the screen (or the world scale) needs checking.
    bool fitDirty = true;
    CanvasNode[] nodes = Array.Empty<CanvasNode>();
    int nodeCount;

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

    /// <summary>Screen pixels per canvas unit, for an overlay canvas.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>For a world-space canvas: world units per canvas unit.</summary>
    public float WorldScale
    {
        get => worldScale;
        set { worldScale = value; MarkLayout(); }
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

    internal bool LayoutDirty => layoutDirty;

    internal bool FitDirty => fitDirty;

    internal void MarkFit()
    {
        if (CanvasChanges.LayingOut) return;
        fitDirty = true;
    }

    internal void MarkLayout()
    {
        // The layout's own moves change nothing it has to answer.
        if (CanvasChanges.LayingOut) return;
        layoutDirty = true;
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
        if (module is not null) module.LayoutCount++;
        var list = Nodes;
        for (int i = 0; i < list.Length;)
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
        layoutDirty = false;
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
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
            ScaleFactor = ComputeScale(new Vector2(screenWidth, screenHeight), ReferenceResolution, MatchWidthOrHeight);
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
