/*
 * Boots the assembled game for each test and plays it through the keyboard and the pause menu's
 * buttons. The test class is built anew per test, so the boot in the constructor and the disposal
 * after it give each test its own game. OpenRunner makes the trip from the level to the runner;
 * the tests go on from there, back to the planet or through a restart, and read the active scene,
 * the storage and the log.
 */
using Morvek;
using Orrery.Input;
using Terravale.Content.Kinds;
using Terravale.Runner;
using Terravale.Tests.Assembly;
using static Terravale.Tests.Desktop.PauseMenuTests;

namespace Terravale.Tests.Runner;

/// <summary>The pause menu's way between the planet and the runner, in the game booted as it boots.</summary>
public sealed class RunnerMenuTests : IDisposable
{
    readonly AssembledGame game = new();

    public RunnerMenuTests() => game.Boot();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up at each use, because the tests change scenes in between and a kept reference could
    /// belong to the scene that was left.
    /// </summary>
    PauseMenu Menu => game.Find<PauseMenu>();

    StorageManager Storage => game.Project.Container.Resolve<StorageManager>();

    /// <summary>
    /// Needs a booted level with the menu closed, since the Escape tap is what opens it. The label
    /// is checked before the click because the same button reads "Planet" in the runner.
    /// </summary>
    void OpenRunner()
    {
        Tap(game, Key.Escape);
        Assert.Equal("Runner", Menu.switchButton!.GetComponentInChildren<Orrery.UI.Text>()!.Value);
        Click(game, Menu.switchButton);
        game.Host.RunUntil(() => game.Active.Name == RunnerScene.Name && game.Active.IsLoaded && RunnerScene.Of(game.Host) is not null, 600, "the runner");
        game.Host.Step();
    }

    [Fact]
    public void The_runner_opens_from_a_level_s_menu_and_its_Planet_button_brings_the_level_back_as_it_was_left()
    {
        // The 3 wood mark this visit to the level; finding them at the end tells a resumed level
        // from a fresh one.
        game.Level.Storage.GainResource(ResourceKinds.Wood, 3f);
        OpenRunner();
        Assert.Contains("Opening Runner from the pause menu.", game.Log.Messages);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Equal(RunnerRun.RunState.Ready, RunnerScene.Of(game.Host)!.Run.State);
        // The runner is no level of its own to the storage: it still names level 1 and has no
        // transition pending.
        Assert.Equal((1, false), (Storage.CurrentLevel, Storage.InLevelTransition));

        Tap(game, Key.Escape);
        Assert.Equal("Planet", Menu.switchButton!.GetComponentInChildren<Orrery.UI.Text>()!.Value);
        Click(game, Menu.switchButton);
        game.Host.RunUntil(() => game.InLevel && game.Find<PauseMenu>() is { IsActiveAndEnabled: true }, 600, "level 1 again");
        game.Host.Step();

        Assert.Equal("1", game.Active.Name);
        // Entered as a resumed level, not afresh: what was carried is still carried.
        Assert.Equal(3f, game.Level.Storage.Resources.GetValueOrDefault(ResourceKinds.Wood));
        Assert.Contains("Back to level 1.", game.Log.Messages);
    }

    [Fact]
    public void In_the_runner_a_press_on_the_menu_starts_no_run_and_Restart_run_builds_it_again_leaving_the_level_alone()
    {
        OpenRunner();
        var first = RunnerScene.Of(game.Host)!;
        Tap(game, Key.Escape);
        Assert.True(Menu.IsPaused);
        Assert.Equal("Restart run", Menu.restartButton.GetComponentInChildren<Orrery.UI.Text>()!.Value);
        Click(game, Menu.resumeButton);
        // A few frames give a click that leaked through the menu time to start the run.
        game.Host.RunFrames(3);
        Assert.Equal(RunnerRun.RunState.Ready, first.Run.State);
        // Nor does the Enter that presses Resume, though Enter starts a run.
        Tap(game, Key.Escape);
        Tap(game, Key.Down);
        Assert.Same(Menu.resumeButton, Menu.Selected);
        Tap(game, Key.Enter);
        Assert.False(Menu.IsPaused);
        Assert.Equal(RunnerRun.RunState.Ready, first.Run.State);
        // The counter-check: with the menu closed the same key does start the run, so the Ready
        // state above was not due to a dead key.
        Tap(game, Key.Enter);
        Assert.Equal(RunnerRun.RunState.Running, first.Run.State);

        Tap(game, Key.Escape);
        Click(game, Menu.restartButton);
        // The scene has the same name before and after a restart, so only a different course
        // instance shows that it was rebuilt.
        game.Host.RunUntil(() => RunnerScene.Of(game.Host) is { } c && !ReferenceEquals(c, first) && game.Active.IsLoaded, 600, "the runner again");
        game.Host.Step();

        Assert.Equal(RunnerScene.Name, game.Active.Name);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.Equal((1, false), (Storage.CurrentLevel, Storage.InLevelTransition));
        Assert.Contains("Restarting Runner.", game.Log.Messages);
    }
}
