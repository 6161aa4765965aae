using System.Numerics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Content;

namespace Morvek.LoadingTransition;

/// <summary>
/// The game's loading screen template: a full-screen overlay above every other canvas with a fill bar and a
/// comment line. The view is a child of the screen, so hiding it leaves the comment routine running.
/// </summary>
public static class LoadingScreenPrefab
{
    public const int SortingOrder = 1000;

    public static Prefab WithComments(IReadOnlyList<string> comments, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(comments);
        var texts = comments.ToArray();
        return new Prefab("Loading Screen", root =>
        {
            var canvas = UiBuilder.FitScreen(root.AddComponent<Canvas>(), SortingOrder);
            var screen = root.AddComponent<LoadWithComments>();

            var viewObject = new GameObject("View");
            viewObject.transform.SetParent(root.transform, false);
            viewObject.AddComponent<RectTransform>().Stretch();
            screen.view = viewObject.AddComponent<UIView>();

            var centre = new Vector2(0.5f, 0.5f);
            var background = viewObject.AddComponent<Image>();
            background.Color = Palette.Grass;
            UiBuilder.Image(viewObject.transform, "Bar Back", null, Color.Black.WithAlpha(0.35f), centre, centre, new Vector2(0, -200), new Vector2(700, 48));
            var bar = UiBuilder.Image(viewObject.transform, "Bar", null, Color.White, centre, centre, new Vector2(0, -200), new Vector2(700, 48), ImageType.Filled);
            bar.RaycastTarget = false;
            screen.progressSlider = bar;
            var comment = UiBuilder.Text(viewObject.transform, "Comment", "", 56, Color.White, centre, centre, new Vector2(0, -100), new Vector2(900, 80));
            comment.Font = font;
            screen.commentsText = comment;
            screen.comments.AddRange(texts);
        });
    }
}
