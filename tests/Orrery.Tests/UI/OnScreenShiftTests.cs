using Orrery.UI;

namespace Orrery.Tests.UI;

public class OnScreenShiftTests
{
    // A sign 200 pixels wide centred on its anchor, on a screen 540 wide with a margin of 10.
    [Theory]
    [InlineData(270f, 0f)]      // in the middle: stays
    [InlineData(110f, 0f)]      // its edge on the margin: stays
    [InlineData(60f, 50f)]      // over the left edge: slides right to the margin
    [InlineData(-50f, 160f)]    // the anchor off the screen, the machine under it still partly on: whole
    [InlineData(-90f, 200f)]    // the anchor half the sign's length off: the last place it is whole
    [InlineData(-150f, 200f)]   // further: it leaves with its anchor, no jump
    [InlineData(430f, 0f)]      // its edge on the right margin: stays
    [InlineData(500f, -70f)]    // over the right edge: slides left to the margin
    [InlineData(630f, -200f)]
    [InlineData(700f, -200f)]
    public void A_sign_slides_along_the_edge_until_its_anchor_is_half_its_length_off(float anchor, float expected)
    {
        Assert.Equal(expected, Canvas.OnScreenShift(anchor, anchor - 100f, anchor + 100f, 540f, 10f), 3);
    }

    [Fact]
    public void A_sign_wider_than_the_screen_stays_where_it_is()
    {
        Assert.Equal(0f, Canvas.OnScreenShift(20f, -280f, 320f, 540f, 10f));
    }

    [Fact]
    public void A_sign_hanging_beside_its_anchor_is_bound_by_its_own_length_too()
    {
        // It hangs to the right of its anchor, which is far past the left edge: it may move by what puts its near
        // edge half its length past the anchor, and no further.
        Assert.Equal(90f, Canvas.OnScreenShift(-300f, -290f, -90f, 540f, 10f), 3);
    }
}
