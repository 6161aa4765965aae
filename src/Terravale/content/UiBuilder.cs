using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Content;

/// <summary>Short calls for building UI trees in code.</summary>
public static class UiBuilder
{
    public static Canvas OverlayCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static Canvas WorldCanvas(string name, Vector2 size, float worldScale = 0.01f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SizeDelta = size;
        var c = go.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.WorldScale = worldScale;
        return c;
    }

    /// <summary>
    /// A world-space board over <paramref name="parent"/>, turned to the camera, on a panel of its own size: what a
    /// pad's ask or a machine's sign is drawn on.
    /// </summary>
    public static Canvas Board(Transform parent, string name, Vector2 size, float height, float worldScale = 0.008f)
    {
        var board = WorldCanvas(name, size, worldScale);
        board.transform.SetParent(parent, false);
        board.transform.LocalPosition = new Vector3(0, height, 0);
        board.gameObject.AddComponent<_Project.Scripts._Project.Generic.LookAtCamera>();
        Image(board.transform, "Back", UiSprites.Panel, Color.White, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size, ImageType.Sliced);
        return board;
    }

    /// <summary>An element under <paramref name="parent"/> anchored at one point.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Set(anchor, anchor, pivot, position, size);
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, ImageType type = ImageType.Simple)
    {
        var rt = Element(parent, name, anchor, pivot, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = type;
        return img;
    }

    public static Text Text(Transform parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name, anchor, pivot, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }
}
