/*
 * Compares the layout a normal frame produces after a change with a full layout done by
 * Ui.Refresh, and counts how much work the frame did. The constructor builds a panel with a column
 * of three rows, each row holding an icon with a badge and a label, and a separate bar outside the
 * panel. Make applies one change chosen by name, and Places records the world rectangles that are
 * compared. The counters LayoutCount and ElementsLaidOut show that still frames do nothing and
 * that a change stays within its branch.
 */
using System.Numerics;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Orrery.Tests.UI;

/// <summary>
/// The UI lays out only what changed. Whatever the change, the frame's layout must leave every element
/// exactly where laying out the whole canvas again would put it.
/// </summary>
public sealed class LayoutChangeTests : UiTest
{
    readonly RectTransform panel;
    readonly VerticalLayoutGroup column;
    readonly RectTransform[] rows = new RectTransform[3];
    readonly RectTransform[] icons = new RectTransform[3];
    readonly RectTransform bar;

    public LayoutChangeTests()
    {
        panel = Element(Canvas.transform, "Panel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 400));
        column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Vector4(10, 10, 10, 10);
        column.Spacing = 5;
        column.ChildControlCrossSize = true;
        // The rows are 60, 50 and 40 high, so reordering or removing one moves the others visibly.
        // Their own width is 0 because the column controls the cross size.
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Element(panel.transform, "Row" + i, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 60 - 10 * i));
            var line = rows[i].gameObject.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 4;
            line.ChildAlignment = TextAnchor.MiddleLeft;
            icons[i] = Element(rows[i].transform, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
            Element(icons[i].transform, "Badge", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
            Element(rows[i].transform, "Label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40));
        }
        bar = Element(Canvas.transform, "Bar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 30));
        Element(bar.transform, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).Stretch(2);
        // Settles the first layout, so a test measures only the change it makes itself.
        Host.Step();
    }

    UIModule Ui => Host.GetModule<UIModule>();

    /// <summary>
    /// Takes the rectangles in tree order, inactive elements included. Adding or destroying an
    /// element changes the length of the array and reordering changes its sequence, so the
    /// comparison notices these as well.
    /// </summary>
    Rect[] Places()
    {
        var all = Canvas.GetComponentsInChildren<RectTransform>(includeInactive: true);
        var places = new Rect[all.Count];
        for (int i = 0; i < places.Length; i++) places[i] = all[i].WorldRect;
        return places;
    }

    /// <summary>
    /// Each text must match a case in Make exactly; one that does not ends in the exception of its
    /// default branch.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a deep icon resized",
        "a badge's anchors moved",
        "a row switched off",
        "an icon switched off",
        "a row switched back on",
        "a row added",
        "a row destroyed",
        "rows reordered",
        "an icon moved into another row",
        "a plain child given a rect transform",
        "the column's spacing changed",
        "the column switched off",
        "the panel resized",
        "the bar's anchors changed",
        "several branches at once, one inside another",
        "the screen resized",
        "the reference resolution changed",
    };

    /// <summary>
    /// Applies the change and leaves the deciding frame to the caller. Cases that need a state to
    /// settle first step the host themselves in between.
    /// </summary>
    void Make(string change)
    {
        switch (change)
        {
            case "a deep icon resized": icons[2].SizeDelta = new Vector2(70, 40); break;
            // Child 0 of an icon is its badge, the only child it was given.
            case "a badge's anchors moved": icons[1].transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.AnchorMin = Vector2.Zero; break;
            case "a row switched off": rows[0].gameObject.SetActive(false); break;
            case "an icon switched off": icons[1].gameObject.SetActive(false); break;
            case "a row switched back on":
                // The step lets the column close up without the row first. Switching it off and on
                // within one frame would not test the return of a row whose content changed while
                // it was away.
                rows[1].gameObject.SetActive(false);
                Host.Step();
                icons[1].SizeDelta = new Vector2(80, 50); // while off: nothing of it is laid out
                rows[1].gameObject.SetActive(true);
                break;
            case "a row added":
                var row = new GameObject("Row3").AddComponent<RectTransform>();
                row.SizeDelta = new Vector2(0, 90);
                // Passing false keeps the local values, so the row arrives with the size set
                // above.
                row.transform.SetParent(panel.transform, false);
                break;
            case "a row destroyed": OrreryObject.DestroyImmediate(rows[1].gameObject); break;
            case "rows reordered": rows[2].transform.SetAsFirstSibling(); break;
            case "an icon moved into another row": icons[0].transform.SetParent(rows[2].transform, false); break;
            case "a plain child given a rect transform":
                var plain = new GameObject("Plain");
                plain.transform.SetParent(rows[0].transform, false);
                // The object first spends a frame in the row without being a UI element, so adding
                // the component is the only change left for the next frame to notice.
                Host.Step();
                plain.AddComponent<RectTransform>().SizeDelta = new Vector2(30, 30);
                break;
            case "the column's spacing changed": column.Spacing = 12; break;
            case "the column switched off":
                column.Enabled = false;
                rows[1].SizeDelta = new Vector2(50, 20); // no longer placed: keeps its own size and place
                break;
            case "the panel resized": panel.SizeDelta = new Vector2(340, 500); break;
            case "the bar's anchors changed":
                bar.AnchorMin = Vector2.Zero;
                bar.AnchorMax = new Vector2(1, 0);
                break;
            case "several branches at once, one inside another":
                // The badge lies inside icon 1, which is resized too, so one changed branch
                // contains another. Icon 0 is in a different row and the bar is outside the panel.
                icons[1].transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(16, 16);
                icons[0].SizeDelta = new Vector2(60, 40);
                icons[1].SizeDelta = new Vector2(30, 30);
                bar.SizeDelta = new Vector2(260, 30);
                break;
            case "the screen resized": Input.SetScreenSize(600, 1000); break;
            case "the reference resolution changed": Canvas.ReferenceResolution = new Vector2(1080, 1920); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_frame_leaves_every_element_where_a_whole_layout_puts_it(string change)
    {
        var before = Places();
        Make(change);
        Host.Step();
        var after = Places();
        // The order matters: after is what the frame alone achieved, and only then does the full
        // layout overwrite the places it is compared with. Taking after later would compare the
        // full layout with itself.
        Ui.Refresh();
        Assert.Equal(Places(), after);
        Assert.NotEqual(before, after); // the change did show in the frame
    }

    [Fact]
    public void A_row_moved_by_hand_is_put_back_by_its_group()
    {
        var place = rows[1].WorldRect;
        // Moves the transform directly, without touching its size or anchors. The group must still
        // notice and restore the place it gave the row.
        rows[1].transform.LocalPosition += new Vector3(30, 0, 0);
        Host.Step();
        Assert.Equal(place, rows[1].WorldRect);
    }

    [Fact]
    public void A_still_frame_lays_nothing_out_and_a_change_lays_out_its_own_branch_once()
    {
        var label = new GameObject("Label").AddComponent<RectTransform>();
        label.SizeDelta = new Vector2(200, 110);
        var world = label.gameObject.AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        Element(label.transform, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 80));
        // The new world space canvas needs a first layout of its own, which has to be over before
        // the counting starts.
        Host.Step();

        long count = Ui.LayoutCount;
        Host.RunFrames(5);
        Assert.Equal(count, Ui.LayoutCount);

        // Turning a world label to the camera and moving the knob of a stick are no reason for a layout.
        label.transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        // Child 0 of the bar is its fill. Only its anchored position changes, which moves it
        // without altering any size.
        bar.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(3, 0);
        Host.Step();
        Assert.Equal(count, Ui.LayoutCount);

        // Deep in the panel: the icon's row is laid out again, its badge and its label with it, and nothing else.
        long elements = Ui.ElementsLaidOut;
        icons[2].SizeDelta = new Vector2(44, 40);
        // Three frames instead of one, so a layout repeated in a later frame would show up in the
        // count.
        Host.RunFrames(3);
        Assert.Equal(count + 1, Ui.LayoutCount);
        // Row, icon, badge and label make four; the panel, the other two rows and the bar add
        // nothing.
        Assert.Equal(4, Ui.ElementsLaidOut - elements);
    }
}
