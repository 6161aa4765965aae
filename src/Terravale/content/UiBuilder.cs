using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Content;

/// <summary>Short calls for building UI trees in code.</summary>
public static class UiBuilder
{
    /// <summary>
    /// A screen canvas laid out for a 1080 by 1920 screen, scaled by the smaller of the two ratios: the height's on
    /// a wider screen, the width's on a narrower one, as the level's camera frames the world (<c>CameraFraming</c>).
    /// </summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder = 0) => FitScreen(new GameObject(name).AddComponent<Canvas>(), sortingOrder);

    /// <summary>Gives an overlay canvas on <paramref name="canvas"/>'s object the game's fit to the screen.</summary>
    public static Canvas FitScreen(Canvas canvas, int sortingOrder = 0)
    {
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.SortingOrder = sortingOrder;
        return canvas;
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
    /// A world-space board over <paramref name="parent"/>, turned to the camera, on a panel of its own size and kept
    /// whole on the screen while what it stands over is there: what a pad's ask or a machine's sign is drawn on.
    /// </summary>
    public static Canvas Board(Transform parent, string name, Vector2 size, float height, float worldScale = 0.008f)
    {
        var board = WorldCanvas(name, size, worldScale);
        board.KeepOnScreen = true;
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
