/*
 * Checks how anchors, pivot, position and size delta become a rectangle in screen pixels, and how
 * the canvas scales with the screen. Elements are built through the UiTest helper under a 540 x
 * 960 canvas at scale 1, so expected corners can be worked out by hand with the origin at the
 * lower left. Only the resize test changes the screen, and it steps the host before reading the
 * new scale.
 */
using System.Numerics;
using Orrery.Tests.Support;
using Orrery.UI;

namespace Orrery.Tests.UI;

public sealed class RectTransformTests : UiTest
{
    [Fact]
    public void The_overlay_canvas_covers_the_screen_in_pixels()
    {
        var r = Canvas.Rect.WorldRect;
        Approx.Equal(Vector2.Zero, r.Min);
        Approx.Equal(new Vector2(540, 960), r.Max);
    }

    [Theory]
    // anchor, pivot, position, size -> lower left corner on screen
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 430f, 900f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -40f, 200f, 60f, 170f, 860f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 220f, 430f)]
    public void Anchors_and_pivot_place_the_rectangle(float ax, float ay, float px, float py, float x, float y, float w, float h, float minX, float minY)
    {
        // Second case: the anchor is the screen corner (540, 960), the offset puts the pivot at
        // (530, 950), and the pivot is the element's own upper right corner, so its lower left is
        // (530 - 100, 950 - 50) = (430, 900).
        var e = Element(Canvas.transform, "E", new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));
        var r = e.WorldRect;
        Approx.Equal(new Vector2(minX, minY), r.Min);
        Approx.Equal(new Vector2(w, h), r.Size);
        Approx.Equal(new Vector2(x, y), e.AnchoredPosition);
    }

    [Fact]
    public void Stretched_anchors_take_the_parents_size_plus_the_size_delta()
    {
        var panel = Element(Canvas.transform, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var inner = Element(panel.transform, "Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -40));
        // The panel spans (70, 380) to (470, 580). A negative delta shrinks the child: 400 - 20 =
        // 380 wide and 200 - 40 = 160 high, split evenly around the middle pivot, hence the corner
        // (80, 400).
        Approx.Equal(new Vector2(380, 160), inner.Size);
        Approx.Equal(new Vector2(80, 400), inner.WorldRect.Min);
        var top = Element(panel.transform, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 30));
        // Stretched in x only: the width is 400 + 0, while the anchors meet in y, so the delta
        // alone gives the height of 30, hanging down from 580.
        Approx.Equal(new Vector2(400, 30), top.Size);
        Approx.Equal(new Vector2(70, 550), top.WorldRect.Min);
    }

    [Fact]
    public void A_resized_screen_keeps_anchored_positions_and_scales_the_canvas()
    {
        var corner = Element(Canvas.transform, "Corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(50, 50));
        var render = Host.GetModule<Orrery.Rendering.RenderModule>();
        render.ScreenWidth = 1080;
        render.ScreenHeight = 1920;
        Host.Step();
        // Both sides doubled, so the scale is 2 whatever the match value. Anchored units stay at
        // -20 while the pixel offset becomes 40.
        Assert.Equal(2f, Canvas.ScaleFactor, 4);
        Approx.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
        Approx.Equal(new Vector2(1080 - 40, 1920 - 40), corner.WorldRect.Max);
        Approx.Equal(new Vector2(100, 100), corner.WorldRect.Size);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var e = Element(Canvas.transform, "E", Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(10, 10), new Vector2(20, 20));
        e.transform.Position = new Vector3(100, 200, 0);
        Approx.Equal(new Vector2(100, 200), e.AnchoredPosition);
        // A step must not put the element back at its earlier anchored position of (10, 10).
        Host.Step();
        Approx.Equal(new Vector2(100, 200), e.AnchoredPosition);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. Between ratios 1 and 0.5 the halfway
    /// value is the geometric mean, 0.7071, not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 1080f, 1920f, 0.5f, 0.5f)]
    [InlineData(1080f, 960f, 1080f, 1920f, 0f, 1f)]
    [InlineData(1080f, 960f, 1080f, 1920f, 1f, 0.5f)]
    [InlineData(1080f, 960f, 1080f, 1920f, 0.5f, 0.70710677f)]
    public void The_canvas_scale_matches_width_height_or_between(float sw, float sh, float rw, float rh, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(sw, sh), new Vector2(rw, rh), match), 4);
}
