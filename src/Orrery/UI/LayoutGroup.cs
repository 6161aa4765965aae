using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>Places its active children in a row or a column, with padding, spacing and alignment.</summary>
public abstract class LayoutGroup : Behaviour
{
    readonly List<RectTransform> children = new();
    Vector4 padding;
    float spacing;
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    bool childControlCrossSize;
    bool childForceExpand;

    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding
    {
        get => padding;
        set { padding = value; Changed(); }
    }

    public float Spacing
    {
        get => spacing;
        set { spacing = value; Changed(); }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set { childAlignment = value; Changed(); }
    }

    /// <summary>Stretch children across the other axis.</summary>
    public bool ChildControlCrossSize
    {
        get => childControlCrossSize;
        set { childControlCrossSize = value; Changed(); }
    }

    /// <summary>Share the free length on the main axis out among the children.</summary>
    public bool ChildForceExpand
    {
        get => childForceExpand;
        set { childForceExpand = value; Changed(); }
    }

    void Changed()
    {
        if (IsAttached) CanvasChanges.Layout(transform);
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected abstract bool Horizontal { get; }

    /// <summary>Places the children now; the UI module does this before drawing whenever something in the canvas changed.</summary>
    public void Layout()
    {
        var self = transform.rect;
        if (self is null) return;
        children.Clear();
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var c = transform.GetChild(i);
            if (!c.gameObject.ActiveSelf) continue;
            var rt = c.rect;
            if (rt is not null) children.Add(rt);
        }
        if (children.Count == 0) return;
        var rect = self.Rect;
        float left = Padding.X, right = Padding.Y, top = Padding.Z, bottom = Padding.W;
        int main = Horizontal ? 0 : 1;
        float innerMain = (Horizontal ? rect.Width - left - right : rect.Height - top - bottom);
        float innerCross = (Horizontal ? rect.Height - top - bottom : rect.Width - left - right);

        float total = Spacing * (children.Count - 1);
        for (int i = 0; i < children.Count; i++) total += Main(children[i].SizeDelta);
        float extra = ChildForceExpand && innerMain > total ? (innerMain - total) / children.Count : 0f;
        if (extra > 0) total = innerMain;

        float alignMain = Horizontal ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        float alignCross = Horizontal ? 1f - ChildAlignment.Vertical() : ChildAlignment.Horizontal();
        // Distances along the main axis from the start edge (left, or top), and across from the other start edge (top, or left).
        float cursor = (innerMain - total) * alignMain;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var size = c.SizeDelta;
            float length = Main(size) + extra;
            float cross = ChildControlCrossSize ? innerCross : Cross(size);
            float crossOffset = (innerCross - cross) * alignCross;
            Vector2 topLeft = Horizontal
                ? new Vector2(rect.XMin + left + cursor, rect.YMax - top - crossOffset)
                : new Vector2(rect.XMin + left + crossOffset, rect.YMax - top - cursor);
            var newSize = Horizontal ? new Vector2(length, cross) : new Vector2(cross, length);
            // Children are placed by their centre under a centred anchor, whatever they had before.
            var center = topLeft + new Vector2(newSize.X * 0.5f, -newSize.Y * 0.5f);
            var anchor = new Vector2(0.5f);
            c.Set(anchor, anchor, c.Pivot, Vector2.Zero, newSize);
            var pivotOffset = (c.Pivot - new Vector2(0.5f)) * newSize;
            c.AnchoredPosition = center + pivotOffset - rect.Center;
            cursor += length + Spacing;
        }
        _ = main;
    }

    float Main(Vector2 v) => Horizontal ? v.X : v.Y;

    float Cross(Vector2 v) => Horizontal ? v.Y : v.X;
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => true;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => false;
}
