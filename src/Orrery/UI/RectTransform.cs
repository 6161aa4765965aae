using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's: anchors (fractions of the parent's rectangle),
/// a pivot (a fraction of its own), a size added to the anchored span, and the pivot's offset from
/// the anchors. It stores its place in the object's transform, so moving the transform moves the
/// element; a resized parent keeps the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100f, 100f);
    Vector2 lastAnchorReference;
    bool placed;
    internal bool reshaping;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            var anchored = AnchoredPosition;
            bool changed = anchorMin != value;
            anchorMin = value;
            Reshaped(anchored, changed);
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            var anchored = AnchoredPosition;
            bool changed = anchorMax != value;
            anchorMax = value;
            Reshaped(anchored, changed);
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            var anchored = AnchoredPosition;
            bool changed = pivot != value;
            pivot = value;
            Reshaped(anchored, changed);
        }
    }

    /// <summary>The size beyond the span between the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            var anchored = AnchoredPosition;
            bool changed = sizeDelta != value;
            sizeDelta = value;
            Reshaped(anchored, changed);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference();
            var z = transform.LocalPosition.Z;
            transform.LocalPosition = new Vector3(r + value, z);
            lastAnchorReference = r;
            placed = true;
        }
    }

    public RectTransform? ParentRect => transform.Parent?.rect;

    /// <summary>Width and height in own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? sizeDelta : parent.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle around the pivot, in own units: (x, y) is the lower left corner.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Sets anchors, pivot, position and size at once: the usual way to lay out an element in code.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.sizeDelta = sizeDelta;
        Reshaped(anchoredPosition, true);
        return this;
    }

    /// <summary>
    /// Puts the pivot back at its anchored position after the shape changed. A change lays out what hangs
    /// below and, in a group, its siblings, which covers this move too.
    /// </summary>
    void Reshaped(Vector2 anchoredPosition, bool changed)
    {
        reshaping = true;
        try
        {
            AnchoredPosition = anchoredPosition;
        }
        finally
        {
            reshaping = false;
        }
        if (changed) CanvasChanges.Layout(transform);
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));

    /// <summary>The four corners in world space (screen pixels on an overlay canvas): lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = transform.TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = transform.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = transform.TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Min(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            var max = Vector2.Max(Vector2.Max(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Max(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            return new Rect(min, max - min);
        }
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        go.transform.rect ??= this;
    }

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's space.</summary>
    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>After the parent changed size, moves the element so its anchored position holds.</summary>
    internal void FollowParent()
    {
        var r = AnchorReference();
        if (!placed)
        {
            lastAnchorReference = r;
            placed = true;
            var p = transform.LocalPosition;
            // An element never placed sits at its anchors.
            if (p == Vector3.Zero) transform.LocalPosition = new Vector3(r, 0);
            return;
        }
        if (r == lastAnchorReference) return;
        var lp = transform.LocalPosition;
        transform.LocalPosition = lp + new Vector3(r - lastAnchorReference, 0);
        lastAnchorReference = r;
    }
}
