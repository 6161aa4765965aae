/*
 * Drives the pause menu of a fully booted game: a test sets keys or a finger on game.Input, steps
 * the host, then reads the menu, the clock, the player's position or the log. The constructor
 * boots the shared game field and Dispose ends it, while the quit test boots two more games over
 * one save folder. Tap and Click are the basic gestures and step the host themselves, so a test
 * can assert right after them. SettingsTests uses both on games of its own.
 */
using System.Numerics;
using Morvek;
using Orrery.Input;
using Orrery.UI;
using Terravale.Content.Kinds;
using Terravale.Tests.Assembly;
using Terravale.Tests.Persistence.SceneSaver;

namespace Terravale.Tests.Desktop;

/// <summary>The pause menu of the shipped level 1, booted the way the game boots, driven by keys and a finger.</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no pause,
    /// setting or resource leaks from one case into the next.
    /// </summary>
    readonly AssembledGame game = new();

    public PauseMenuTests() => game.Boot();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up again on each use, because a restart or a level change replaces the menu. A test
    /// that needs the earlier one must keep it in a local first.
    /// </summary>
    PauseMenu Menu => game.Find<PauseMenu>();

    Vector3 PlayerAt => game.Level.Player.transform.Position;

    /// <summary>
    /// The key goes down and up before the first step, so that frame has to count a press that is
    /// already over.
    /// </summary>
    internal static void Tap(AssembledGame game, Key key)
    {
        game.Input.HoldKey(key);
        game.Input.ReleaseKey(key);
        game.Host.Step();
        // A frame with the key up, so a tap right after is a new press.
        game.Host.Step();
    }

    /// <summary>A finger pressed and lifted on the button's middle.</summary>
    internal static void Click(AssembledGame game, Button button)
    {
        // Fails with the button's name when it is hidden, rather than later with a missing effect
        // that is harder to trace.
        Assert.True(button.IsActiveAndEnabled, button.gameObject.Name + " is not on screen");
        var at = button.GetComponent<RectTransform>()!.WorldRect.Center;
        game.Input.PressAt(at);
        // Unlike Tap, the press and the lift each get a frame of their own.
        game.Host.Step();
        game.Input.Release();
        game.Host.Step();
    }

    [Fact]
    public void Esc_stops_the_clock_and_the_world_while_the_menu_still_works()
    {
        // W is not released anywhere in this test, so the character should walk on by itself once
        // the menu closes.
        game.Input.HoldKey(Key.W);
        game.Host.RunSeconds(0.2f);
        Tap(game, Key.Escape);
        Assert.True(Menu.IsPaused);
        Assert.True(Menu.view.IsVisible);
        Assert.Equal(0f, game.Host.Time.TimeScale);

        var at = PlayerAt;
        var clock = game.Host.Time;
        (float time, float fixedTime, float unscaled) = (clock.FrameTime, clock.FixedTime, clock.UnscaledTime);
        // Two seconds of stepping at time scale 0: position, frame time and fixed time must be
        // exactly equal afterwards, while unscaled time must grow by nearly all of it. The bound
        // of 1.9 leaves a little slack for frame rounding.
        game.Host.RunSeconds(2f);
        Assert.Equal(at, PlayerAt);
        Assert.Equal(time, clock.FrameTime);
        Assert.Equal(fixedTime, clock.FixedTime);
        Assert.True(clock.UnscaledTime >= unscaled + 1.9f, "real time goes on");

        // The menu answers while the world stands: its settings page opens, Esc goes back, Esc again resumes.
        Click(game, Menu.settingsButton);
        Assert.True(Menu.SettingsShown);
        Tap(game, Key.Escape);
        Assert.True(Menu.IsPaused);
        Assert.False(Menu.SettingsShown);
        Tap(game, Key.Escape);
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        game.Host.RunSeconds(0.3f);
        Assert.True(PlayerAt.Z > at.Z + 0.3f, $"the character walks on: {at} then {PlayerAt}");
        // Esc was tapped three times, but the one that only left the settings page must log
        // nothing, which leaves one pause and one resume.
        Assert.Equal(["Paused.", "Resumed."], game.Log.Messages.Where(m => m is PauseMenu.PausedLine or PauseMenu.ResumedLine));
    }

    [Fact]
    public void Resume_gives_back_the_input_that_pausing_took()
    {
        var input = game.Level.Player.GetComponent<Terravale.Player.PlayerInput>()!;
        Tap(game, Key.Escape);
        Assert.False(input.Enabled);
        // A press on the menu is no drag: the character stays put when the clock runs again.
        var at = PlayerAt;
        Click(game, Menu.resumeButton);
        Assert.False(Menu.IsPaused);
        Assert.True(input.Enabled);
        game.Host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(at, PlayerAt) < 0.05f, $"{at} then {PlayerAt}");
    }

    [Fact]
    public void The_keys_pick_and_press_the_menu_s_buttons_without_a_mouse()
    {
        Tap(game, Key.Escape);
        // Nothing is selected until an arrow key is used. The first Down picks Resume and the
        // second Settings; Enter then opens the page with its volume-down button selected.
        Assert.Null(Menu.Selected);
        Tap(game, Key.Down);
        Assert.Same(Menu.resumeButton, Menu.Selected);
        Tap(game, Key.Down);
        Tap(game, Key.Enter);
        Assert.True(Menu.SettingsShown);
        Assert.Same(Menu.volumeDownButton, Menu.Selected);
        Tap(game, Key.Enter);
        // One press takes the default of 100% down by ten points.
        Assert.Equal("Volume 90%", Menu.volumeText.Value);
        // Up from the volume-down button lands on Back, and leaving the page returns the selection
        // to the button that opened it. Space presses a button just as Enter does.
        Tap(game, Key.Up);
        Assert.Same(Menu.backButton, Menu.Selected);
        Tap(game, Key.Space);
        Assert.False(Menu.SettingsShown);
        Assert.Same(Menu.settingsButton, Menu.Selected);
        Tap(game, Key.Up);
        Tap(game, Key.Enter);
        Assert.False(Menu.IsPaused);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_let_go_while_paused_does_not_walk_on_when_the_clock_runs_again(bool resumeWithEsc)
    {
        var centre = new Vector2(540, 960);
        game.Input.PressAt(centre);
        // The finger goes 120 units up from the centre and stays down, which walks the character
        // forward along Z.
        game.Input.DragTo(centre + new Vector2(0, 120));
        var from = PlayerAt;
        game.Host.RunSeconds(0.3f);
        Assert.True(PlayerAt.Z > from.Z + 0.3f, "the drag walks");
        Tap(game, Key.Escape);
        game.Input.Release();
        // The lift is processed while the game is paused, the moment at which a drag could be left
        // hanging. Both ways of resuming are then tried, since Esc brings no new touch and the
        // button does.
        game.Host.Step();
        var at = PlayerAt;
        if (resumeWithEsc) Tap(game, Key.Escape);
        else Click(game, Menu.resumeButton);
        Assert.False(Menu.IsPaused);
        game.Host.RunFrames(3);
        Assert.True(Vector3.Distance(at, PlayerAt) < 0.01f, $"{at} then {PlayerAt}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_window_focus_pauses_unless_the_run_must_go_on(bool pauseOnFocusLoss)
    {
        // Changed after boot on the container's own instance, so the game must consult the setting
        // when the focus goes, not a value read at start.
        game.Project.Container.Resolve<GameSettings>().pauseOnFocusLoss = pauseOnFocusLoss;
        game.Host.SetFocus(false);
        game.Host.Step();
        Assert.Equal(pauseOnFocusLoss, Menu.IsPaused);
        Assert.Equal(pauseOnFocusLoss ? 0f : 1f, game.Host.Time.TimeScale);
        // The focus coming back leaves the menu up until the player resumes.
        game.Host.SetFocus(true);
        game.Host.Step();
        Assert.Equal(pauseOnFocusLoss, Menu.IsPaused);
    }

    [Fact]
    public void Restart_level_starts_the_level_in_play_afresh_and_unfrozen()
    {
        var oldMenu = Menu;
        game.Level.Storage.GainResource(ResourceKinds.Wood, 3f);
        Tap(game, Key.Escape);
        Click(game, Menu.restartButton);
        // The local oldMenu is never reassigned, so the comparison with null turns true through
        // the engine's equality for destroyed objects. Without it the wait could end at once, on
        // the level that is about to be unloaded.
        game.Host.RunUntil(() => oldMenu == null && game.InLevel && game.Find<PauseMenu>() is { IsActiveAndEnabled: true }, 600, "the level again");
        game.Host.Step();
        Assert.Equal("1", game.Active.Name);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.False(Menu.IsPaused);
        // The 3 wood gained before the restart must be gone, in contrast to quitting, which keeps
        // it.
        Assert.Equal(0f, game.Level.Storage.Resources.GetValueOrDefault(ResourceKinds.Wood));
        Assert.Contains("LevelManager: LevelStart 1", game.Log.Messages);
    }

    [Fact]
    public void Esc_while_the_next_level_loads_leaves_the_clock_running()
    {
        // Held in a local because the level change replaces the menu, and the assertion is about
        // the one that got the key.
        var menu = Menu;
        game.Find<Terravale.Generic.LevelManager>().LevelComplete();
        // One step lets the level change begin, so that Esc arrives in the middle of it.
        game.Host.Step();
        Tap(game, Key.Escape);
        Assert.False(menu.IsPaused);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        // Level 2 must still come up, which shows that the key did not stall the load.
        game.Host.RunUntil(() => game.InLevel && game.Active.Name == "2", 600, "level 2");
    }

    [Fact]
    public void Quit_saves_the_level_on_the_way_out()
    {
        // Declared before both games so that it outlives them; it is what carries the save from
        // the first to the second.
        using var folder = new SaveFolder();
        using (var first = new AssembledGame(folder))
        {
            first.Boot();
            first.Level.Storage.GainResource(ResourceKinds.Wood, 3f);
            Tap(first, Key.Escape);
            // The button merely requests the quit. These tests step the host by hand, so the
            // shutdown that does the saving has to be called below.
            Click(first, first.Find<PauseMenu>().quitButton);
            Assert.True(first.Host.Application.QuitRequested);
            // What the host's loop does once the game asked to quit.
            first.Host.Quit();
        }
        using var second = new AssembledGame(folder);
        second.Boot();
        Assert.Equal(3f, second.Level.Storage.Resources.GetValueOrDefault(ResourceKinds.Wood));
        // The first game quit while paused, and its stopped clock must not carry over.
        Assert.Equal(1f, second.Host.Time.TimeScale);
    }
}
