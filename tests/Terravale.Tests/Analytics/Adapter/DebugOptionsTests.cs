/*
 * Checks the debug panel's options and the sample component that sends the same kinds of test
 * event. Options are read or pressed as the panel would do it, and the effects are observed
 * through the recorded provider calls, the captured log or a save store. DebugOptions.Current is
 * the shared object behind the panel, so a test hands it a manager or registers a store in the
 * service locator before using the options that need them.
 */
using Kestrova.Analytics.Samples;
using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Orrery.Diagnostics;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;

namespace Terravale.Tests.Analytics.Adapter;

public sealed class DebugOptionsTests : AdapterTest
{
    [Fact]
    public void The_panel_lists_build_information_first_then_the_save_wipe_then_the_test_events()
    {
        Host.Resources.Register(BuildNumberContainer.ResourcePath, new BuildNumberContainer(42));
        DebugOptions.RegisterAfterFirstSceneLoad(Host);
        // Registration only arms a hook: the panel stays empty until a first scene has loaded.
        Assert.Empty(DebugPanel.Of(Host).Containers);

        Host.Scenes.Registry.Add("First", _ => { });
        Host.Scenes.LoadScene("First");
        Host.RunFrames(3);
        DebugOptions.OnStartup();

        var panel = DebugPanel.Of(Host);
        // By now the scene has loaded and OnStartup has also been called directly, so a double
        // registration would show up here as a second container.
        Assert.Same(DebugOptions.Current, Assert.Single(panel.Containers));
        var categories = panel.Categories();
        Assert.Equal(new[] { "Framework Lite Utils", "Analytics Utils" }, categories.Select(c => c.category));
        Assert.Equal(new[] { "VersionNumber", "BuildNumber", "RemoveAllSavedData" }, categories[0].options.Select(o => o.Name));
        Assert.Equal(5, categories[1].options.Count);
        Assert.Equal("1.0.0", panel.Find("VersionNumber")!.Read());
        Assert.Equal("42", panel.Find("BuildNumber")!.Read());
    }

    [Fact]
    public void The_test_events_go_to_the_given_manager()
    {
        var options = DebugOptions.Current;
        options.AddAnalyticsDependencies(StartedManager());

        // The category filter keeps the save wipe from being pressed. The expected calls are in
        // the order the options are listed, so reordering them breaks this test.
        foreach (var option in options.Options)
            if (option.Kind == DebugOptionKind.Button && option.Category == "Analytics Utils") option.Press();

        Assert.Equal(new[]
        {
            "progress Start 0", "progress Complete 0 score 100", "progress Fail 0",
            "design Analytics:TestEvent", "design Analytics:TestEvent:Value value 300",
        }, Wrapper.Calls);
    }

    [Fact]
    public void Test_events_without_a_manager_are_ignored_with_a_warning()
    {
        DebugOptions.Current.SendGameStartEvent();
        Assert.Contains(Log.MessagesAt(LogLevel.Warning), m => m.Contains("no analytics manager", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_saved_data_finds_the_store_in_the_locator_and_keeps_it()
    {
        var options = DebugOptions.Current;
        // With no store registered the wipe only warns, and must not throw.
        options.RemoveAllSavedData();
        Assert.Contains("Save system not found", Log.MessagesAt(LogLevel.Warning));

        var store = new SaveSystemJson("SaveData", false, 1f, false, null, SaveSystemEnvironment.FromHost(Host));
        store.SetValue("coins", 5);
        ServiceLocator.Instance.RegisterService<ISaveSystem>(store);
        // Drops the warning from the first attempt, which would otherwise fail the last assertion.
        Log.Clear();

        options.RemoveAllSavedData();
        Assert.False(store.HasKey("coins"));
        // A second value and a second wipe show that the store is still found after being cleared
        // once.
        store.SetValue("coins", 6);
        options.RemoveAllSavedData();

        Assert.False(store.HasKey("coins"));
        Assert.DoesNotContain("Save system not found", Log.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_sample_component_sends_its_failed_event_with_a_score()
    {
        var manager = StartedManager();
        var go = new GameObject("Samples");
        var samples = go.AddComponent<SendTestEvents>();
        var container = new DiContainer(Host);
        container.BindInstance(manager);
        // Injection is run by hand because no scene context is there to do it; the component must
        // have its manager before its events are sent.
        container.InjectGameObject(go);

        samples.SendGameStartEvent();
        samples.SendGameCompletedEvent();
        samples.SendGameFailedEvent();
        samples.SendCustomEvent();
        samples.SendCustomEventWithValue();

        // Unlike the panel's buttons, the component sends score 0 with both the completed and the
        // failed event.
        Assert.Equal(new[]
        {
            "progress Start 0", "progress Complete 0 score 0", "progress Fail 0 score 0",
            "design Analytics:TestEvent", "design Analytics:TestEvent:Value value 300",
        }, Wrapper.Calls);
    }
}
