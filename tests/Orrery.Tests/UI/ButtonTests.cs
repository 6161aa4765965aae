/*
 * Drives a button through simulated pointer input and checks when it counts a click. The
 * constructor builds a fresh button for each test and hooks up the click counter; Tap then plays a
 * press, a move and a release through the host, and the tests read the counter, the module's
 * message or the pressed look.
 */
using System.Numerics;
using Orrery.UI;

namespace Orrery.Tests.UI;

public sealed class ButtonTests : UiTest
{
    readonly Button button;
    int clicks;

    public ButtonTests()
    {
        // Anchored at the corner, it covers (100, 100) to (300, 180). Taps at (150, 130) are on
        // it, those at (400, 600) off it.
        var e = Element(Canvas.transform, "Button", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        e.gameObject.AddComponent<Image>();
        button = e.gameObject.AddComponent<Button>();
        button.OnClick += () => clicks++;
    }

    /// <summary>
    /// Each stage gets its own frame, so the UI sees the press, the move and the release one after
    /// another.
    /// </summary>
    void Tap(Vector2 down, Vector2 up)
    {
        Input.PressAt(down);
        Host.Step();
        Input.DragTo(up);
        Host.Step();
        Input.Release();
        Host.Step();
    }

    [Fact]
    public void A_press_and_release_over_it_clicks_once_and_says_so()
    {
        ViewMessage? message = null;
        Host.GetModule<UIModule>().Message += m => message = m;
        Tap(new Vector2(150, 130), new Vector2(160, 140));
        Assert.Equal(1, clicks);
        Assert.Equal(ViewMessage.ButtonClicked, message!.Name);
        Assert.Same(button.gameObject, message.Source);
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_outside_does_not_click()
    {
        // A click needs both ends on the button: here only the press is on it, in the next tap
        // only the release.
        Tap(new Vector2(150, 130), new Vector2(400, 600));
        Tap(new Vector2(400, 600), new Vector2(150, 130));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void It_shrinks_while_held_and_comes_back()
    {
        Input.PressAt(new Vector2(150, 130));
        Host.Step();
        Assert.True(button.IsPressed);
        Assert.True(button.transform.LocalScale.X < 1f);
        Input.Release();
        Host.Step();
        Assert.Equal(Vector3.One, button.transform.LocalScale);
    }

    [Fact]
    public void A_group_that_is_not_interactable_or_a_graphic_on_top_stops_the_click()
    {
        var group = button.gameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(new Vector2(150, 130), new Vector2(150, 130));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        // Anchors from zero to one with no extra size stretch the cover over the whole canvas, and
        // as the later sibling it lies above the button.
        var cover = Element(Canvas.transform, "Cover", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        cover.gameObject.AddComponent<Image>();
        Tap(new Vector2(150, 130), new Vector2(150, 130));
        Assert.Equal(0, clicks);
        cover.gameObject.GetComponent<Image>()!.RaycastTarget = false;
        Tap(new Vector2(150, 130), new Vector2(150, 130));
        Assert.Equal(1, clicks);
    }
}
