/*
 * Checks how drags, keys and the stick become a sideways shift of the runner, and which run
 * signals let them through. Each test calls Level() first, because its scene callback fills
 * movement and starter, which are null until then. The test then sets input on level.Input,
 * advances frames with Host.Step or Host.RunFrames, and reads two results: MoveFactor on
 * level.Swerve, in pixels of the reference screen, and the runner's local X, which changes by
 * MoveFactor × 0.5 / 60 per frame until the lane edge stops it.
 */
using System.Numerics;
using Morvek.Runner;
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Terravale.Tests.Runner;

public class SwerveTests : RunnerTest
{
    SwerveInputMovement movement = null!;
    Debug_StartRun starter = null!;

    /// <summary>
    /// The movement's target is its own runner object, so the shift shows up as that object's X
    /// relative to the follower parent. The tap starter is created switched off: left on, the press
    /// in a test that expects no run would itself start one.
    /// </summary>
    RunnerLevel Level() => new(Host, _ =>
    {
        var follower = new GameObject("Follower");
        var runner = new GameObject("Runner");
        runner.transform.SetParent(follower.transform, false);
        movement = runner.AddComponent<SwerveInputMovement>();
        movement.target = runner.transform;
        starter = new GameObject("Start").AddComponent<Debug_StartRun>();
        starter.Enabled = false;
    });

    static float X(Component c) => c.transform.LocalPosition.X;

    [Fact]
    public void A_drag_to_the_right_shifts_the_runner_right_by_the_reference_pixels_it_covered()
    {
        var level = Level();
        level.Bus.Fire(new RunnerSignals.StartRunSignal());
        level.Input.PressAt(new Vector2(200, 500));
        // The press needs a frame of its own, so that the drag that follows is measured from x =
        // 200.
        Host.Step();

        // 50 pixels of a 540-wide screen are 100 pixels of the reference screen.
        level.Input.DragTo(new Vector2(250, 500));
        Host.Step();
        Assert.Equal(new Vector2(100, 0), level.Swerve.MoveFactor);
        // The finger has not moved since the last frame, so the factor falls back to zero while
        // the shift of 100 × 0.5 / 60, about 0.83, has been applied.
        Host.Step();

        Approx.Equal(100f * 0.5f / 60f, X(movement));
        Approx.Equal(100f * 0.5f / 60f, movement.SideMove);
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
        // One more still frame shows that the drag is used up once and not applied again.
        Host.Step();
        Approx.Equal(100f * 0.5f / 60f, X(movement));
    }

    /// <summary>
    /// The drag comes in three equal parts of about 333 screen pixels, or 667 reference pixels.
    /// Each part alone would shift the runner by 667 × 0.5 / 60, about 5.6, far past the edge at 2.
    /// The result is compared exactly, without a tolerance, so the clamp must land on the edge
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1000f, 2f)]
    [InlineData(-1000f, -2f)]
    public void At_the_lane_edge_the_shift_stops_exactly_at_the_half_width(float drag, float edge)
    {
        var level = Level();
        level.Bus.Fire(new RunnerSignals.StartRunSignal());
        level.Input.PressAt(new Vector2(270, 500));
        Host.Step();
        for (int i = 1; i <= 3; i++)
        {
            level.Input.DragTo(new Vector2(270 + i * drag / 3f, 500));
            Host.Step();
        }
        Host.Step();

        Assert.Equal(edge, X(movement));
    }

    [Fact]
    public void Lifting_the_finger_ends_the_slide_once_and_zeroes_the_factor_and_holding_still_gives_zero()
    {
        var level = Level();
        int starts = 0, ends = 0;
        level.Swerve.slideStartEvent += () => starts++;
        level.Swerve.slideEndEvent += () => ends++;
        level.Bus.Fire(new RunnerSignals.StartRunSignal());

        level.Input.PressAt(new Vector2(100, 100));
        Host.Step();
        level.Input.DragTo(new Vector2(40, 160));
        Host.Step();
        // The finger moved 60 pixels left and 60 up; both axes use the same scale of 2, which
        // gives -120 and 120.
        Assert.Equal(new Vector2(-120, 120), level.Swerve.MoveFactor);
        Host.Step();
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);

        // Dragging on after a still frame belongs to the same slide: starts must stay at 1, since
        // the finger was never lifted in between.
        level.Input.DragTo(new Vector2(10, 160));
        Host.Step();
        level.Input.Release();
        // The extra frames after the release would reveal an end event that is raised repeatedly.
        Host.RunFrames(3);

        Assert.Equal(1, starts);
        Assert.Equal(1, ends);
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
    }

    [Fact]
    public void Without_a_run_nothing_swerves_and_a_stopped_run_takes_no_input()
    {
        var level = Level();
        level.Input.PressAt(new Vector2(100, 100));
        Host.Step();
        level.Input.DragTo(new Vector2(300, 100));
        Host.RunFrames(3);
        // Before the first start the screen is unmeasured: the drag counts as nothing.
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
        Assert.Equal(0f, X(movement));

        // Start and stop are fired with no frame between them while the finger is still down from
        // before. The following 200-pixel drag must then count for nothing.
        level.Bus.Fire(new RunnerSignals.StartRunSignal());
        level.Bus.Fire(new RunnerSignals.StopRunSignal());
        level.Input.DragTo(new Vector2(500, 100));
        Host.RunFrames(3);
        Assert.False(level.Swerve.CanTakeInput);
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
        Assert.Equal(0f, X(movement));
    }

    [Fact]
    public void The_first_tap_starts_the_run_once_and_later_taps_do_nothing()
    {
        var level = Level();
        int runs = 0;
        level.Bus.Subscribe<RunnerSignals.StartRunSignal>(() => runs++);
        // The counter is subscribed before the starter is switched on, so no start signal can be
        // missed.
        starter.Enabled = true;

        for (int i = 0; i < 3; i++)
        {
            // Press and release happen before the next frame, so the whole tap has to be noticed
            // within a single step.
            level.Input.PressAt(new Vector2(100, 100));
            level.Input.Release();
            Host.RunFrames(3);
        }

        Assert.Equal(1, runs);
        // The tap started the run: the swerve now takes drags.
        level.Input.PressAt(new Vector2(100, 100));
        Host.Step();
        level.Input.DragTo(new Vector2(150, 100));
        Host.RunFrames(2);
        Assert.True(X(movement) > 0f);
    }

    public enum Steady { RightKey, LeftKey, DKey, BothKeys, StickRight, StickHalfLeft, StickAtRest, StickBeatsKeys }

    /// <summary>
    /// Keys give a factor of 16 either way and opposite keys cancel out. The stick scales the same
    /// 16 by its X alone, so -0.5 gives -8 and the Y of 0.3 has no effect, while a small tilt of
    /// 0.2 counts as rest. In StickBeatsKeys a sum would give -8 + 16 = 8; the expected -8 shows
    /// that the stick replaces the keys.
    /// </summary>
    [Theory]
    [InlineData(Steady.RightKey, 16f)]
    [InlineData(Steady.LeftKey, -16f)]
    [InlineData(Steady.DKey, 16f)]
    [InlineData(Steady.BothKeys, 0f)]
    [InlineData(Steady.StickRight, 16f)]
    [InlineData(Steady.StickHalfLeft, -8f)]
    [InlineData(Steady.StickAtRest, 0f)]
    [InlineData(Steady.StickBeatsKeys, -8f)]
    public void With_no_finger_down_the_keys_and_the_stick_swerve_at_a_steady_rate(Steady how, float factor)
    {
        var level = Level();
        level.Bus.Fire(new RunnerSignals.StartRunSignal());
        var input = level.Input;
        switch (how)
        {
            case Steady.RightKey: input.HoldKey(Orrery.Input.Key.Right); break;
            case Steady.LeftKey: input.HoldKey(Orrery.Input.Key.Left); break;
            case Steady.DKey: input.HoldKey(Orrery.Input.Key.D); break;
            case Steady.BothKeys: input.HoldKey(Orrery.Input.Key.Right); input.HoldKey(Orrery.Input.Key.Left); break;
            case Steady.StickRight: input.SetStick(new Vector2(1f, 0.3f)); break;
            case Steady.StickHalfLeft: input.SetStick(new Vector2(-0.5f, 0f)); break;
            case Steady.StickAtRest: input.SetStick(new Vector2(0.2f, -0.1f)); break;
            case Steady.StickBeatsKeys: input.SetStick(new Vector2(-0.5f, 0f)); input.HoldKey(Orrery.Input.Key.Right); break;
        }
        Host.RunFrames(2);
        Assert.Equal(new Vector2(factor, 0), level.Swerve.MoveFactor);
        // Only the difference over one further frame is checked, so the result does not depend on
        // how far the first two frames moved the runner.
        float before = X(movement);
        Host.Step();
        // A steady factor shifts the same each frame: the same side speed at any frame rate.
        Approx.Equal(factor * 0.5f / 60f, X(movement) - before);
    }

    [Fact]
    public void A_held_finger_wins_over_the_keys_and_letting_the_keys_go_stops_the_swerve()
    {
        var level = Level();
        level.Bus.Fire(new RunnerSignals.StartRunSignal());
        level.Input.HoldKey(Orrery.Input.Key.Right);
        level.Input.PressAt(new Vector2(270, 500));
        Host.RunFrames(2);
        // The finger is down and still: no drag, whatever the keys say.
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);

        level.Input.Release();
        // The frame that sees the release still gives zero; the held key takes over only in the
        // frame after it.
        Host.Step();
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
        Host.Step();
        Assert.Equal(new Vector2(16f, 0), level.Swerve.MoveFactor);

        level.Input.ReleaseKey(Orrery.Input.Key.Right);
        Host.Step();
        Assert.Equal(Vector2.Zero, level.Swerve.MoveFactor);
    }
}
