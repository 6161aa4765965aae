/*
 * Feeds touches and keys into a booted level and checks what comes of them: in the first class the
 * movement signal sent on the bus, in the second the place and visibility of the HUD's
 * thumb-stick. The input tests mostly go through Frame, which steps the host once and returns the
 * direction sent in that step. A press and the drag after it take a frame each, so a test spends
 * one frame on the press before it looks at the drag.
 */
using System.Numerics;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Player;
using Terravale.Signals;

namespace Terravale.Tests.Planet;

public class InputTests : PlanetLevelTest
{
    readonly List<Vector3> sent = new();
    readonly PlayerInput input;

    // The level character's own input, on open ground so that it may walk.
    public InputTests()
    {
        Boot(OpenGround);
        input = Level.Player.GetComponent<PlayerInput>()!;
        Bus.Subscribe<PlayerSignals.PlayerInputSignal>(s => sent.Add(s.MoveDirection));
    }

    /// <summary>
    /// Clears the list before stepping, so the single entry it insists on was sent in this very
    /// frame. A frame with no signal, or with two, fails here whatever the test is about.
    /// </summary>
    Vector3 Frame()
    {
        sent.Clear();
        Host.Step();
        Assert.Single(sent);
        return sent[0];
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 1f, 0f)]
    [InlineData(300f, 0f, 1f, 1f, 0f)]
    [InlineData(50f, 50f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(-3f, -4f, 1f, -0.6f, -0.8f)]
    [InlineData(1f, 0f, 2f, 1f, 0f)]
    [InlineData(0f, 120f, 2f, 0f, 1f)]
    public void A_drag_sends_its_unit_direction_whatever_its_length(float dx, float dy, float resolution, float x, float z)
    {
        input.inputResolution = resolution;
        Drag(new Vector2(dx, dy));
        Frame();   // the press
        // The drag divided by its length: (-3, -4) has length 5 and gives (-0.6, -0.8). Screen y
        // becomes world z, and the resolution changes nothing.
        var d = Frame();
        Assert.Equal(x, d.X, 5);
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 5);
    }

    [Fact]
    public void One_signal_every_frame_zero_without_a_touch_on_the_press_and_after_the_release()
    {
        Assert.Equal(Vector3.Zero, Frame());
        Input.PressAt(ScreenCentre);
        Assert.Equal(Vector3.Zero, Frame());   // the press frame keeps the previous direction
        Assert.Equal(Vector3.Zero, Frame());   // a finger that has not moved
        Input.DragTo(ScreenCentre + new Vector2(0, 10));
        Assert.Equal(Vector3.UnitZ, Frame());
        Input.Release();
        Assert.Equal(Vector3.Zero, Frame());
        Assert.Equal(Vector3.Zero, Frame());
    }

    [Fact]
    public void The_origin_stays_at_the_touch_down_point_for_the_whole_press()
    {
        Input.PressAt(ScreenCentre);
        Frame();
        Input.DragTo(ScreenCentre + new Vector2(100, 0));
        Frame();
        Input.DragTo(ScreenCentre + new Vector2(100, 100));
        // Measured from the touch-down point the drag is (100, 100), a diagonal. Had the origin
        // moved along with the finger, only the last (0, 100) would count and x would be 0.
        var d = Frame();
        Assert.Equal(0.70710677f, d.X, 5);
        Assert.Equal(0.70710677f, d.Z, 5);
    }

    [Fact]
    public void Keys_steer_while_no_finger_is_down_and_the_finger_wins_when_it_is()
    {
        Input.HoldKey(Key.W);
        Input.HoldKey(Key.D);
        var d = Frame();
        Assert.Equal(0.70710677f, d.X, 5);
        Assert.Equal(0.70710677f, d.Z, 5);
        Input.ReleaseKey(Key.D);
        Input.HoldKey(Key.Left);
        d = Frame();
        // W and Left together give (-1, 1), scaled to unit length.
        Assert.Equal(-0.70710677f, d.X, 5);

        Drag(new Vector2(0, -50));
        Frame();
        // Both keys are still held and point up and left, yet only the finger's downward drag is
        // sent.
        Assert.Equal(-Vector3.UnitZ, Frame());
        Input.Release();
        // The keys must go up as well as the finger, or they would steer again and the last frame
        // would not be zero.
        Input.ReleaseKey(Key.W);
        Input.ReleaseKey(Key.Left);
        Assert.Equal(Vector3.Zero, Frame());
    }

    [Fact]
    public void A_finger_already_down_when_the_input_wakes_starts_its_drag_where_it_is_not_at_the_screen_corner()
    {
        input.Enabled = false;
        // Pressed while the input is disabled, so it never sees the touch go down and has to take
        // its origin on waking.
        Input.PressAt(new Vector2(300, 300));
        Host.RunFrames(2);
        input.Enabled = true;
        Assert.Equal(Vector3.Zero, Frame());
        Input.DragTo(new Vector2(400, 300));
        // From (300, 300) the drag is (100, 0), straight along x. Measured from the screen corner
        // it would be (400, 300), which gives (0.8, 0.6).
        Assert.Equal(Vector3.UnitX, Frame());
    }

    [Fact]
    public void A_disabled_input_sends_nothing()
    {
        input.Enabled = false;
        // Drops whatever was recorded earlier, so the list shows these three frames alone.
        sent.Clear();
        Host.RunFrames(3);
        Assert.Empty(sent);
    }
}

public class JoystickTests : PlanetLevelTest
{
    readonly PlayerJoystick joystick;
    readonly RectTransform knob;

    // The HUD's thumb-stick, its knob held within 70 units of the base's centre.
    public JoystickTests()
    {
        Boot("@T");
        joystick = Game.Find<PlayerJoystick>();
        knob = joystick.anchorRect;
        // The expected knob positions in the tests below are worked out from this limit.
        Assert.Equal(70f, joystick.joystickBoundary);
    }

    [Fact]
    public void It_is_hidden_until_a_press_then_the_base_jumps_under_the_finger()
    {
        Assert.Equal(0f, joystick.canvasGroup.Alpha);
        Input.PressAt(new Vector2(300, 400));
        Host.Step();
        Assert.Equal(1f, joystick.canvasGroup.Alpha);
        Assert.Equal(new Vector3(300, 400, 0), joystick.transform.Position);
        Input.Release();
        Host.Step();
        Assert.Equal(0f, joystick.canvasGroup.Alpha);
    }

    // The drag in the canvas's units, which the HUD's canvas scales from the screen's pixels. Past the limit the knob
    // stops on the circle, in the drag's direction: a slanted drag no longer puts it out over the ring at a square's corner.
    [Theory]
    [InlineData(125f, 0f, 70f, 0f)]
    [InlineData(0f, -250f, 0f, -70f)]
    [InlineData(120f, 160f, 42f, 56f)]
    [InlineData(-300f, 300f, -49.497f, 49.497f)]
    [InlineData(30f, 35f, 30f, 35f)]
    public void The_knob_follows_the_finger_inside_a_circle_the_way_of_the_drag(float dx, float dy, float x, float y)
    {
        float pixels = joystick.GetComponentInParent<Canvas>()!.ScaleFactor;
        var start = new Vector2(300, 400);
        Input.PressAt(start);
        // Scaled to pixels so that the expected values can stay in canvas units. A drag of (120,
        // 160) is 200 long and is cut by 70 / 200 to (42, 56); (30, 35) is about 46 long and stays
        // as it is.
        Input.DragTo(start + new Vector2(dx, dy) * pixels);
        Host.RunFrames(2);
        var p = knob.AnchoredPosition;
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void A_new_press_shows_the_knob_under_the_finger_not_where_the_last_drag_left_it()
    {
        var start = new Vector2(300, 400);
        Input.PressAt(start);
        // Leaves the knob well off the base's centre, an offset that would show in the next press
        // if it were kept.
        Input.DragTo(start + new Vector2(200, 0));
        Host.RunFrames(2);
        Input.Release();
        Host.Step();

        Input.PressAt(new Vector2(600, 900));
        Host.Step();
        Assert.Equal(1f, joystick.canvasGroup.Alpha);
        // The knob's own position is compared, not the base's, so a leftover offset fails even
        // when the base has jumped correctly.
        Assert.Equal(new Vector3(600, 900, 0), knob.transform.Position);
    }
}
