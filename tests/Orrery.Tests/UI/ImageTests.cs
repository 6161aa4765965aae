/*
 * Checks the rectangle and the horizontal texture range that GetDrawArea returns for filled and
 * simple images. Every test starts from Bar, a 200 x 20 image centred on its pivot, so its edges
 * lie at -100 and 100 before any fill is applied.
 */
using System.Numerics;
using Orrery.Rendering;
using Orrery.UI;

namespace Orrery.Tests.UI;

public sealed class ImageTests : UiTest
{
    Image Bar()
    {
        var e = Element(Canvas.transform, "Bar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
        var img = e.gameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        return img;
    }

    /// <summary>
    /// The last two rows show the amount being held between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 50f)]
    [InlineData(1f, 200f)]
    [InlineData(1.5f, 200f)]
    [InlineData(-0.5f, 0f)]
    public void A_horizontal_fill_from_the_left_shows_that_share_of_the_width(float amount, float width)
    {
        var img = Bar();
        img.FillAmount = amount;
        var (rect, u0, u1) = img.GetDrawArea();
        Assert.Equal(-100f, rect.XMin, 4);
        Assert.Equal(width, rect.Width, 4);
        Assert.Equal(20f, rect.Height, 4);
        Assert.Equal(0f, u0);
        // The texture is cut off with the bar, not squeezed into it: 0.25 gives 50 units and ends
        // at u = 0.25.
        Assert.Equal(width / 200f, u1, 4);
    }

    [Fact]
    public void A_fill_from_the_right_grows_leftwards()
    {
        var img = Bar();
        img.FillOrigin = FillOrigin.Right;
        img.FillAmount = 0.3f;
        var (rect, u0, u1) = img.GetDrawArea();
        Assert.Equal(100f, rect.XMax, 4);
        Assert.Equal(60f, rect.Width, 3);
        // 0.3 of 200 is 60 units against the right edge, so the first 0.7 of the texture is left
        // out.
        Assert.Equal(0.7f, u0, 4);
        Assert.Equal(1f, u1);
    }

    [Fact]
    public void A_simple_image_ignores_the_fill_amount_and_can_keep_its_aspect()
    {
        var img = Bar();
        img.Type = ImageType.Simple;
        img.FillAmount = 0.1f;
        Assert.Equal(200f, img.GetDrawArea().rect.Width, 4);
        img.Sprite = new Sprite("square", new Texture("square", 8, 8));
        img.PreserveAspect = true;
        var (rect, _, _) = img.GetDrawArea();
        // A square sprite in a 200 x 20 box is limited by the height, giving 20 x 20 in the
        // middle.
        Assert.Equal(new Vector2(20, 20), rect.Size);
        Assert.Equal(Vector2.Zero, rect.Center);
    }
}
