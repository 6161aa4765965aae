using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>
/// One object of a canvas's tree with the UI parts on it, in the canvas's list of its elements (depth
/// first, in hierarchy order). <see cref="End"/> is the index just past its subtree, so a walk can skip
/// a switched-off branch; <see cref="Parent"/> is its parent's index, -1 for the canvas itself.
/// </summary>
public readonly struct CanvasNode
{
    internal CanvasNode(GameObject gameObject, int parent, int end)
    {
        GameObject = gameObject;
        Parent = parent;
        End = end;
        var t = gameObject.transform;
        Rect = t.rect;
        Graphic = gameObject.GetComponent<Graphic>();
        Group = gameObject.GetComponent<CanvasGroup>();
        Layout = gameObject.GetComponent<LayoutGroup>();
    }

    internal CanvasNode WithEnd(int end) => new(this, end);

    CanvasNode(in CanvasNode node, int end)
    {
        this = node;
        End = end;
    }

    public GameObject GameObject { get; }

    public RectTransform? Rect { get; }

    public Graphic? Graphic { get; }

    public CanvasGroup? Group { get; }

    public LayoutGroup? Layout { get; }

    public int Parent { get; }

    public int End { get; }
}
