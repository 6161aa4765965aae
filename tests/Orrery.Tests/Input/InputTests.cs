/*
 * Tests how the input module turns a raw source into per-frame state: pointer and key edges,
 * position, stick and screen size. The tests script the source through finger, advance the host
 * with Step, and then read the module, so a change in the script shows up only after the next
 * Step. Pointer condenses the pointer state into one line of text, which lets whole sequences of
 * frames be compared at once. Reader makes the same queries from inside a behaviour's Update.
 */
using System.Numerics;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.Input;

public class InputTests : HostTest
{
    readonly InputModule input;
    readonly ScriptedInput finger = new(720, 1280);

    public InputTests()
    {
        input = Host.GetModule<InputModule>();
        input.Source = finger;
    }

    /// <summary>
    /// Flags that are off leave no text, while the position is printed regardless, so an idle frame
    /// still shows where the pointer was last seen, as in "at 150,260,0" after a release.
    /// </summary>
    string Pointer() =>
        (input.GetPointerDown() ? "down " : "") + (input.GetPointer() ? "held " : "") + (input.GetPointerUp() ? "up " : "") +
        $"at {input.PointerPosition.X},{input.PointerPosition.Y},{input.PointerPosition.Z}";

    [Fact]
    public void A_press_shows_down_on_its_frame_held_while_it_lasts_and_up_on_the_release_frame()
    {
        var frames = new List<string>();
        Host.Step();
        frames.Add(Pointer());
        finger.PressAt(new Vector2(100, 200));
        Host.Step();
        frames.Add(Pointer());
        finger.DragTo(new Vector2(150, 260));
        Host.Step();
        frames.Add(Pointer());
        Host.Step();
        frames.Add(Pointer());
        finger.Release();
        Host.Step();
        frames.Add(Pointer());
        Host.Step();
        frames.Add(Pointer());

        Assert.Equal(new[]
        {
            "at 0,0,0",
            "down held at 100,200,0",
            "held at 150,260,0",
            "held at 150,260,0",
            "up at 150,260,0",
            "at 150,260,0",
        }, frames);
    }

    [Fact]
    public void A_script_written_ahead_of_the_frames_plays_out_one_change_per_frame()
    {
        finger.PressAt(new Vector2(10, 10));
        finger.DragTo(new Vector2(20, 10));
        finger.DragTo(new Vector2(30, 10));
        finger.Release();
        finger.PressAt(new Vector2(500, 500));
        finger.Release();

        var frames = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Host.Step();
            frames.Add(Pointer());
        }

        // The two drags fall into one frame, which shows the last position: x goes from 10 to 30
        // and 20 is skipped. Presses and releases each get a frame of their own, so six scripted
        // changes take five frames and the sixth frame is idle.
        Assert.Equal(new[]
        {
            "down held at 10,10,0",
            "held at 30,10,0",
            "up at 30,10,0",
            "down held at 500,500,0",
            "up at 500,500,0",
            "at 500,500,0",
        }, frames);
    }

    [Fact]
    public void Behaviours_read_the_frame_state_in_update()
    {
        var reader = new GameObject("reader").AddComponent<Reader>();
        finger.PressAt(new Vector2(5, 6));
        Host.Step();
        finger.Release();
        Host.Step();

        Assert.Equal(new[] { "down (5, 6, 0)", "up (5, 6, 0)" }, reader.Seen);
    }

    sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var input = Host.GetModule<InputModule>();
            if (input.GetPointerDown()) Seen.Add($"down ({input.PointerPosition.X}, {input.PointerPosition.Y}, {input.PointerPosition.Z})");
            if (input.GetPointerUp()) Seen.Add($"up ({input.PointerPosition.X}, {input.PointerPosition.Y}, {input.PointerPosition.Z})");
        }
    }

    [Fact]
    public void Keys_have_down_held_and_up_frames_and_a_quick_tap_is_not_lost()
    {
        finger.HoldKey(Key.Space);
        Host.Step();
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        Host.Step();
        Assert.True(!input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        finger.ReleaseKey(Key.Space);
        Host.Step();
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));

        finger.HoldKey(Key.Escape);
        finger.ReleaseKey(Key.Escape);
        Host.Step();
        // Hold and release were both written before this step; the press shows now and the release
        // waits for the next step, so a reader polling once per frame sees both.
        Assert.True(input.GetKeyDown(Key.Escape));
        Host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.A));
    }

    [Fact]
    public void Screen_size_comes_from_the_source_and_no_source_means_nothing_held()
    {
        Host.Step();
        Assert.Equal((720, 1280), (input.ScreenWidth, input.ScreenHeight));
        finger.SetScreenSize(1080, 1920);
        finger.PressAt(new Vector2(1, 1));
        Host.Step();
        Assert.Equal((1080, 1920), (input.ScreenWidth, input.ScreenHeight));

        input.Source = null;
        Host.Step();
        Assert.False(input.GetPointer());
        // Losing the source ends the press that was under way with a normal release frame, so game
        // code waiting for the up edge is not left hanging.
        Assert.True(input.GetPointerUp());
        Assert.Throws<ArgumentOutOfRangeException>(() => finger.SetScreenSize(0, 10));
    }

    /// <summary>
    /// Each axis is clamped to -1..1 by itself, so (1.4, -3) becomes (1, -1). One axis that is not
    /// finite zeroes the whole stick: (NaN, 0.5) gives (0, 0), not (0, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(1.4f, -3f, 1f, -1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f)]
    public void The_stick_reaches_the_game_as_a_clean_unit_square(float x, float y, float wantX, float wantY)
    {
        finger.SetStick(new Vector2(x, y));
        Host.Step();
        Assert.Equal(new Vector2(wantX, wantY), input.Stick);
        finger.SetStick(Vector2.Zero);
        Host.Step();
        Assert.Equal(Vector2.Zero, input.Stick);
    }

    [Fact]
    public void A_new_source_starts_with_the_stick_at_rest()
    {
        finger.SetStick(new Vector2(1, 0));
        Host.Step();
        // The old source still holds its stick at (1, 0), so a value carried over from it would
        // show up here.
        input.Source = new ScriptedInput();
        Host.Step();
        Assert.Equal(Vector2.Zero, input.Stick);
    }
}
