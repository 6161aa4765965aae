/*
 * Checks the adapter that turns level callbacks into progression events when the analytics module
 * is switched on. A test builds GameSettings with the switch set, wraps a started manager or none,
 * calls the level methods and reads what reached the recording wrapper. The last test covers the
 * switch itself and the define symbol it mirrors.
 */
using Morvek;

namespace Terravale.Tests.Analytics.Adapter;

public sealed class LevelAdapterTests : AdapterTest
{
    [Fact]
    public void With_the_module_on_level_events_become_progression_events()
    {
        var settings = new GameSettings { moduleSettings = { enableAnalytics = true } };
        var adapter = new Morvek.AnalyticsManager(settings, StartedManager());

        adapter.Initialize();
        adapter.LevelStarted(4);
        adapter.LevelComplete(4, 0);
        adapter.LevelFail(5, 7);

        // Initialize adds no call of its own. A score of 0 is still sent as a score, not dropped.
        Assert.Equal(new[] { "progress Start 4", "progress Complete 4 score 0", "progress Fail 5 score 7" }, Wrapper.Calls);
    }

    [Fact]
    public void With_the_module_off_nothing_reaches_the_analytics_manager_and_the_switch_is_read_per_call()
    {
        var settings = new GameSettings { moduleSettings = { enableAnalytics = false } };
        var adapter = new Morvek.AnalyticsManager(settings, StartedManager());

        adapter.LevelStarted(1);
        adapter.LevelComplete(1, 0);
        adapter.LevelFail(1, 0);
        Assert.Empty(Wrapper.Calls);

        // The adapter holds the settings object and looks at the switch on each call, so flipping
        // it takes effect without a new adapter. Events from before are not replayed.
        settings.moduleSettings.enableAnalytics = true;
        adapter.LevelStarted(2);
        Assert.Equal(new[] { "progress Start 2" }, Wrapper.Calls);
    }

    [Fact]
    public void A_switched_on_module_without_a_bound_manager_warns_once_and_drops_the_events()
    {
        var settings = new GameSettings { moduleSettings = { enableAnalytics = true } };
        var adapter = new Morvek.AnalyticsManager(settings, null, Host.Log);

        // Two events are dropped, but only the first may warn.
        adapter.LevelStarted(1);
        adapter.LevelComplete(1, 0);

        Assert.Single(Log.MessagesAt(Orrery.Platform.LogLevel.Warning), m => m.Contains("no analytics manager is bound", StringComparison.Ordinal));
    }

    [Fact]
    public void The_module_switch_follows_the_define_symbol_which_the_running_game_always_has()
    {
        var module = new ModuleSettings { enableAnalytics = false };
        // Overwrites the false set above with whether the symbol is defined.
        module.GetAnalytics();
        Assert.True(module.enableAnalytics);
        Assert.Equal("KESTROVA_ANALYTICS", ModuleSettings.ANALYTICS_DIRECTIVE);

        module.UpdateAnalytics();
        Assert.True(PlayerUtils.IsDefineDirectiveExists(ModuleSettings.ANALYTICS_DIRECTIVE));
    }
}
