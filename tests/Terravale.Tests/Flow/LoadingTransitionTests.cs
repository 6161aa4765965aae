/*
 * Drives the scene loader from a booted level 1 and watches its loading screen, progress bar and
 * comment line as time is stepped. The constructor turns manual activation off, so a level enters
 * as soon as it is loaded; tests of the timed hold turn it on again before calling LoadScene.
 * Screen and View reach through the loader's LoadingScreen, which stays null until a load is
 * accepted, so they are read only after that.
 */
using Morvek.LoadingTransition;
using Orrery.Platform;
using Orrery.UI;
using Morvek;

namespace Terravale.Tests.Flow;

public sealed class LoadingTransitionTests : IDisposable
{
    readonly FlowLevels game = new();

    public LoadingTransitionTests()
    {
        game.Boot();
        // The game holds its screen up a while; most of these tests watch a load that lets the level in when ready.
        game.Loader.manualActivation = false;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Null before the first accepted load, in which case View would throw.
    /// </summary>
    LoadWithComments Screen => (LoadWithComments)game.Loader.LoadingScreen!;

    UIView View => Screen.view;

    /// <summary>
    /// Joined with "|" to serve as the alternatives of a regular expression: A and B become A|B.
    /// </summary>
    static readonly string Comments = string.Join("|", GameProject.LoadingComments);

    [Fact]
    public void The_loading_view_is_shown_during_the_load_and_hidden_after()
    {
        game.Loader.LoadScene("2");
        Assert.True(View.IsVisible);
        Assert.True(View.gameObject.ActiveInHierarchy);
        Assert.Equal(0f, Screen.progressSlider.FillAmount);

        // The load is ready at the end of the first frame; the bar shows it in the next.
        game.Host.RunFrames(2);
        Assert.True(View.IsVisible);
        Assert.Equal(1f, Screen.progressSlider.FillAmount, 3);

        game.Host.RunUntil(() => game.Loader.CurrentOperation!.IsDone, 10);
        Assert.Equal("2", game.LoadedLevel.Name);
        // The view is hidden in the step after the load is done, not in the same one.
        game.Host.Step();
        Assert.False(View.IsVisible);
        // The object may be switched off later than IsVisible turns false, so the hide gets half a
        // second to finish.
        game.Host.RunSeconds(0.5f);
        Assert.False(View.gameObject.ActiveInHierarchy);
        // The screen survived the scene change with the loader.
        Assert.Equal(Orrery.Scenes.SceneManager.PersistentSceneName, Screen.gameObject.Scene.Name);
    }

    [Fact]
    public void A_second_transition_reuses_the_same_screen()
    {
        game.Loader.LoadScene("2");
        var first = game.Loader.LoadingScreen;
        game.Host.RunUntil(() => game.Loader.CurrentOperation!.IsDone, 10);
        // Lets the first hide run out, so the second load has to show the screen again from
        // hidden.
        game.Host.RunSeconds(1f);

        game.Loader.LoadScene("3");
        Assert.Same(first, game.Loader.LoadingScreen);
        Assert.True(View.IsVisible);
        game.Host.RunUntil(() => game.Loader.CurrentOperation!.IsDone, 10);
        Assert.Equal("3", game.LoadedLevel.Name);
    }

    [Theory]
    [InlineData("4")]
    [InlineData("100")]
    public void A_level_above_the_last_loads_a_random_level(string requested)
    {
        game.Loader.LoadScene(requested);
        // The pick is random, so only membership can be checked; the level being played is a valid
        // result too.
        Assert.Contains(game.Loader.CurrentOperation!.SceneName, new[] { "1", "2", "3" });
    }

    [Fact]
    public void An_empty_name_loads_the_test_scene()
    {
        // The test scene is level 1, where the game already stands after booting. Without this
        // move the last checks would pass even if the empty name loaded nothing.
        game.Loader.LoadScene("2");
        game.Host.RunUntil(() => game.Loader.CurrentOperation!.IsDone, 10);

        game.Loader.LoadScene("");
        game.Host.RunUntil(() => game.Loader.CurrentOperation!.IsDone, 10);
        Assert.Equal(game.Loader.testScene, game.LoadedLevel.Name);
        Assert.Equal("1", game.LoadedLevel.Name);
    }

    /// <summary>
    /// One name is not a number and the other lies below the first level; both end in a single
    /// error.
    /// </summary>
    [Theory]
    [InlineData("two")]
    [InlineData("0")]
    public void A_name_that_is_no_level_loads_nothing_and_shows_no_screen(string requested)
    {
        game.Loader.LoadScene(requested);
        game.Host.RunFrames(5);

        Assert.Null(game.Loader.CurrentOperation);
        Assert.Null(game.Loader.LoadingScreen);
        Assert.Equal("1", game.LoadedLevel.Name);
        Assert.Single(game.Log.MessagesAt(LogLevel.Error), m => m.StartsWith("SceneLoader: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Manual_activation_fills_half_by_time_and_half_by_loading()
    {
        game.Loader.manualActivation = true;
        game.Loader.activateAfter = 2f;
        game.Loader.LoadScene("2");

        game.Host.RunSeconds(1f);
        // Half of the 2 s hold gives 0.25 and the finished load gives 0.5, which makes 0.75.
        Assert.Equal(0.75f, Screen.progressSlider.FillAmount, 2);
        Assert.Equal("1", game.LoadedLevel.Name);

        // 1.9 s in total, just short of the hold; the next 0.2 s passes it.
        game.Host.RunSeconds(0.9f);
        Assert.Equal("1", game.LoadedLevel.Name);
        game.Host.RunSeconds(0.2f);
        Assert.Equal("2", game.LoadedLevel.Name);
        game.Host.Step();
        Assert.False(View.IsVisible);
    }

    [Fact]
    public void The_comment_line_grows_its_dots_then_pauses_while_the_screen_is_shown()
    {
        game.Loader.manualActivation = true;
        // Five seconds keep the screen up for the whole test, which runs 1.7 s.
        game.Loader.activateAfter = 5f;
        game.Loader.LoadScene("2");
        var comment = Screen.commentsText;

        game.Host.RunSeconds(0.2f);
        Assert.Matches(@"^(" + Comments + @")\.$", comment.Value);
        game.Host.RunSeconds(0.4f);
        // Matches two dots or more, as the exact count at 0.6 s is left open.
        Assert.EndsWith("..", comment.Value);
        game.Host.RunSeconds(0.6f);
        Assert.Equal("", comment.Value);
        game.Host.RunSeconds(0.5f);
        // After the blank pause the line starts again, with any of the comments.
        Assert.Matches(@"^(" + Comments + @")\.+$", comment.Value);
    }
}
