using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;

namespace Terravale.Content.Levels;

/// <summary>
/// A level's HUD: the storage panel, the planet's progress bar with the level badge, the thumb-stick and the
/// walking hint. Its parts take the storage from the level's context.
/// </summary>
public static class HudPrefab
{
    /// <summary>The hint at the bottom, until the first walk.</summary>
    public const string HintLine = "Drag anywhere to walk";

    /// <summary>The HUD's parts that rising labels stay below, by name.</summary>
    static readonly string[] KeepLabelsBelowNames = { "Storage Panel", "Progress", "Level Badge" };

    static readonly Prefab RowTemplate = new("Resource row", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(190, 110);
        var row = root.AddComponent<ResourcePanel>();
        row.previewImg = UiBuilder.Image(root.transform, "Icon", null, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(96, 96));
        row.previewImg.PreserveAspect = true;
        row.amountText = UiBuilder.Text(root.transform, "Amount", "0", 64, Palette.Ink, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(90, 100), TextAnchor.MiddleLeft);
    });

    /// <summary>The HUD of the level called <paramref name="levelName"/> (its badge shows the name).</summary>
    public static Prefab Make(string levelName) => new("HUD", root => Build(root, levelName));

    /// <summary>The parts of a built HUD that labels stay below.</summary>
    public static IEnumerable<RectTransform> KeepLabelsBelow(GameObject hud)
    {
        foreach (var name in KeepLabelsBelowNames)
            if (hud.transform.Find(name)?.GetComponent<RectTransform>() is { } rect) yield return rect;
    }

    static void Build(GameObject hud, string levelName)
    {
        var white = Color.White;
        UiBuilder.FitScreen(hud.AddComponent<Canvas>());
        var root = hud.transform;

        var panel = UiBuilder.Image(root, "Storage Panel", UiSprites.Panel, white.WithAlpha(0.92f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 150), ImageType.Sliced);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Vector4(40, 40, 20, 20);
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var storageUi = hud.AddComponent<PlayerStorageUI>();
        storageUi.resourcesPanel = panel.RectTransform;
        storageUi.resourcePanelTemplate = RowTemplate;
        panel.gameObject.SetActive(false);

        var bar = UiBuilder.Image(root, "Progress", UiSprites.Panel, Palette.Ink.WithAlpha(0.55f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(60, -250), new Vector2(640, 64), ImageType.Sliced);
        var fill = UiBuilder.Image(bar.transform, "Fill", UiSprites.Panel, Palette.Battery, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, ImageType.Filled);
        fill.RectTransform.Stretch(8);
        fill.FillAmount = 0f;
        var percent = UiBuilder.Text(bar.transform, "Percent", "0%", 44, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 64));
        var progress = bar.gameObject.AddComponent<PlanetProgressBar>();
        progress.fill = fill;
        progress.percent = percent;
        var badge = UiBuilder.Image(root, "Level Badge", UiSprites.Circle, Palette.Shirt, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-310, -282), new Vector2(130, 130));
        UiBuilder.Text(badge.transform, "Level", levelName, 72, white, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));

        // The thumb-stick: placed under the finger when it goes down.
        var stick = UiBuilder.Image(root, "Joystick", UiSprites.Circle, white.WithAlpha(0.35f), new Vector2(0, 0), new Vector2(0.5f), Vector2.Zero, new Vector2(260, 260));
        var group = stick.gameObject.AddComponent<CanvasGroup>();
        var knob = UiBuilder.Image(stick.transform, "Knob", UiSprites.Circle, white.WithAlpha(0.85f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        var joystick = stick.gameObject.AddComponent<PlayerJoystick>();
        joystick.canvasGroup = group;
        joystick.anchorRect = knob.RectTransform;
        // The knob (radius 60) stays inside the base's ring (radius 130) whichever way it is pushed.
        joystick.joystickBoundary = 70f;

        var hint = UiBuilder.Text(root, "Hint", HintLine, 50, white, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 76));
        hint.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        hint.OutlineWidth = 4f;
        var hides = hint.gameObject.AddComponent<WalkHint>();
        hides.group = hint.gameObject.AddComponent<CanvasGroup>();
    }
}
