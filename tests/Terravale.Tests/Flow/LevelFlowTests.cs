/*
 * Follows levels from start to completion in a booted game and compares what is stored, what was
 * signalled and what reached analytics. Each test gets its own FlowLevels with three tiny levels,
 * and Boot has to run before a test uses the LevelManager. CompleteLevel returns only when the
 * next level is in, so the lists can be compared at once. The second class runs the same flow with
 * analytics off, where signals still arrive but no event is recorded.
 */
using Orrery.Platform;

namespace Terravale.Tests.Flow;

public sealed class LevelFlowTests : IDisposable
{
    readonly FlowLevels game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_fresh_install_starts_level_one_once_and_reports_it()
    {
        game.Boot();

        Assert.Equal(new[] { 1 }, game.Started);
        Assert.True(game.Log.Contains("LevelManager: LevelStart 1"));
        Assert.True(game.Log.Contains("GameManager: Level 1 Started"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Host.Preferences.GetInt("InLevelTransition", -1));
        Assert.Equal(1, game.GameManager.RunningLevel);
        Assert.True(game.GameManager.AnalyticsInitialized);
        Assert.Equal(new[] { "progress Start 1" }, game.AnalyticsEvents());

        // A repeated start in the same scene must add neither a signal nor an event.
        game.LevelManager.LevelStart();
        Assert.Single(game.Started);
        Assert.Single(game.AnalyticsEvents());
    }

    [Fact]
    public void Completing_levels_advances_the_stored_level_and_wraps_after_the_last()
    {
        game.Boot();
        var visited = new List<string> { game.LoadedLevel.Name };
        // Four completions on three levels go 1, 2, 3, 1, 2, which crosses the wrap and takes one
        // more step after it.
        for (int i = 0; i < 4; i++)
        {
            game.CompleteLevel();
            visited.Add(game.LoadedLevel.Name);
            Assert.Equal(int.Parse(game.LoadedLevel.Name), game.Storage.CurrentLevel);
        }

        Assert.Equal(new[] { "1", "2", "3", "1", "2" }, visited);
        Assert.Equal(new[] { 1, 2, 3, 1 }, game.Completed);
        Assert.Equal(new[] { 1, 2, 3, 1, 2 }, game.Started);
        Assert.True(game.Log.Contains("LevelManager: LevelComplete 3"));
        Assert.True(game.Log.Contains("GameManager: Level 3 Complete"));
        Assert.Contains("progress Complete 3 score 0", game.AnalyticsEvents());
        Assert.False(game.Storage.InLevelTransition);
    }

    [Fact]
    public void A_second_completion_in_the_same_scene_changes_nothing()
    {
        game.Boot();
        // The manager is held in a variable so that all three calls reach the same one.
        var level = game.LevelManager;

        level.LevelComplete();
        level.LevelComplete();
        // Two frames pass so that the third call comes after the move to the next level is under
        // way. The missing "still loading" warning shows that the repeat never got as far as
        // asking for another load.
        game.Host.RunFrames(2);
        level.LevelComplete();

        Assert.Equal(new[] { 1 }, game.Completed);
        Assert.Single(game.AnalyticsEvents(), c => c.StartsWith("progress Complete", StringComparison.Ordinal));
        Assert.Equal(2, game.Storage.CurrentLevel);
        Assert.True(game.Storage.InLevelTransition);
        Assert.DoesNotContain(game.Log.MessagesAt(LogLevel.Warning), m => m.Contains("still loading", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_resumed_after_a_relaunch_mid_level_is_not_started_again()
    {
        game.Storage.CurrentLevel = 2;
        // A cleared flag means the level had already started before the relaunch. Both values must
        // be stored before Boot, since the level reads them as it starts.
        game.Storage.InLevelTransition = false;

        game.Boot();

        Assert.Empty(game.Started);
        Assert.Empty(game.AnalyticsEvents());
        // Without a start signal the game manager has no running level, so this stays 0.
        Assert.Equal(0, game.GameManager.RunningLevel);
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("LevelManager: LevelStart", StringComparison.Ordinal));
        Assert.True(game.GameManager.AnalyticsInitialized);

        // Completing it still moves on, and the next level starts fresh.
        game.CompleteLevel();
        Assert.Equal("3", game.LoadedLevel.Name);
        Assert.Equal(new[] { 3 }, game.Started);
    }

    [Fact]
    public void The_game_manager_fixes_frame_rate_and_time_scale_when_it_wakes()
    {
        // There is no Boot here: the values are already set once the game is opened.
        Assert.Equal(60, game.Host.Time.TargetFrameRate);
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }
}

/// <summary>
/// A class of its own, because the game is made in a field and the switch must be off before any
/// level starts.
/// </summary>
public sealed class LevelFlowWithAnalyticsOffTests : IDisposable
{
    readonly FlowLevels game = new(analyticsOn: false);

    public void Dispose() => game.Dispose();

    [Fact]
    public void Levels_start_and_complete_without_any_analytics_event()
    {
        game.Boot();
        game.CompleteLevel();

        Assert.Equal(new[] { 1, 2 }, game.Started);
        Assert.Empty(game.AnalyticsEvents());
    }
}
