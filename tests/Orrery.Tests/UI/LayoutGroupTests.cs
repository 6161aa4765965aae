/*
 * Checks where row and column layout groups put their children inside a fixed panel. Panel builds
 * that panel and its children, a test adds a group and sets its options, and Host.Step runs before
 * the world rectangles are read. The panel covers x 100 to 400 and y 100 to 300, with y pointing
 * up, so the expected numbers are measured from those edges.
 */
using System.Numerics;
using Orrery.Tests.Support;
using Orrery.UI;

namespace Orrery.Tests.UI;

public sealed class LayoutGroupTests : UiTest
{
    /// <summary>
    /// The children start stacked on the panel's centre, so a spread between them comes from the
    /// group.
    /// </summary>
    RectTransform Panel(out RectTransform[] children, bool horizontal, params float[] lengths)
    {
        var panel = Element(Canvas.transform, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        children = new RectTransform[lengths.Length];
        for (int i = 0; i < lengths.Length; i++)
            children[i] = Element(panel.transform, $"C{i}", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
                horizontal ? new Vector2(lengths[i], 40) : new Vector2(60, lengths[i]));
        return panel;
    }

    [Fact]
    public void A_row_places_children_left_to_right_with_padding_and_spacing()
    {
        var panel = Panel(out var c, true, 50, 30, 20);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Vector4(10, 10, 5, 5);
        row.Spacing = 8;
        row.ChildAlignment = TextAnchor.UpperLeft;
        Host.Step();
        // Left edges: 100 + 10 = 110, 110 + 50 + 8 = 168, 168 + 30 + 8 = 206. Bottom: 300 - 5 - 40
        // = 255.
        Approx.Equal(new Vector2(110, 255), c[0].WorldRect.Min);
        Approx.Equal(new Vector2(168, 255), c[1].WorldRect.Min);
        Approx.Equal(new Vector2(206, 255), c[2].WorldRect.Min);
        Approx.Equal(new Vector2(20, 40), c[2].WorldRect.Size);
    }

    [Fact]
    public void A_centred_row_and_a_forced_expansion_share_the_width()
    {
        var panel = Panel(out var c, true, 50, 50);
        var row = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 10;
        Host.Step();
        // 110 wide in 300: starts 95 in; vertically centred.
        Approx.Equal(new Vector2(195, 180), c[0].WorldRect.Min);
        Approx.Equal(new Vector2(255, 180), c[1].WorldRect.Min);
        row.ChildForceExpand = true;
        Host.Step();
        // (300 - 10) / 2 = 145 each. The second child's left edge is 255 before and after, so the
        // size shows the expansion.
        Approx.Equal(new Vector2(145, 40), c[0].WorldRect.Size);
        Approx.Equal(new Vector2(255, 180), c[1].WorldRect.Min);
    }

    [Fact]
    public void A_column_runs_top_to_bottom_and_skips_inactive_children()
    {
        var panel = Panel(out var c, false, 40, 30, 20);
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 5;
        column.ChildAlignment = TextAnchor.UpperRight;
        column.ChildControlCrossSize = true;
        c[1].gameObject.SetActive(false);
        Host.Step();
        Approx.Equal(new Vector2(100, 260), c[0].WorldRect.Min);
        Approx.Equal(new Vector2(300, 40), c[0].WorldRect.Size);
        // 260 - 5 - 20 = 235; counting the inactive child and its spacing would give 200.
        Approx.Equal(new Vector2(100, 235), c[2].WorldRect.Min);
    }
}
