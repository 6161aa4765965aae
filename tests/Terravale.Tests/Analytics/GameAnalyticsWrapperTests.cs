/*
 * Follows game events from the manager through the wrapper to the JSON lines in the host's data
 * folder. The client belongs to the current host and has to be started, by KestrovaInitialize or
 * by Instantiate, before events reach the file. The tests cover that order, the reuse of a client
 * object already in the scene, and the way scores and values are written.
 */
using Kestrova.Analytics;
using Kestrova.GameName;
using Newtonsoft.Json.Linq;
using Orrery.Hosting;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Terravale.Tests.Analytics;

public sealed class GameAnalyticsWrapperTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CaptureLogSink log;

    public GameAnalyticsWrapperTests() => host = HeadlessHost.ForTests(out log);

    public void Dispose() => host.Dispose();

    List<JObject> RecordedEvents()
    {
        // The path comes from the client of this test's host, so events of another test's host are
        // not read.
        var path = GameAnalyticsClient.For(host).EventsFilePath;
        return File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : new List<JObject>();
    }

    [Fact]
    public void Events_are_recorded_as_json_lines_with_the_user_id_in_the_data_folder()
    {
        var settings = new AnalyticsSettings(gameAnalyticsAndroidGameKey: "g", gameAnalyticsAndroidSecretKey: "s");
        var manager = new AnalyticsManager(settings, new GameAnalyticsWrapper());
        // This call comes before the client is initialized, yet "Start:3" is expected first in the
        // file and with the user id: an early start is held back, not lost.
        manager.OnGameStarted("3");

        manager.KestrovaInitialize(true, "user-7");
        manager.OnGameCompleted(0f, "3");
        manager.OnGameFailed(12.9f, "4");
        manager.OnCustomEvent("Analytics:TestEvent");
        manager.OnCustomEvent("Analytics:TestEvent:Value", 300f);

        var events = RecordedEvents();
        Assert.Equal(
            new[] { "progression Start:3", "progression Complete:3", "progression Fail:4", "design Analytics:TestEvent", "design Analytics:TestEvent:Value" },
            events.Select(e => (string)e["category"]! + " " + (string)e["event_id"]!));
        Assert.All(events, e => Assert.Equal("user-7", (string?)e[EventStrings.attrCustomUserId]));
        // A start carries no score at all, whereas a completion with 0f carries an explicit 0.
        Assert.Null(events[0]["score"]);
        Assert.Equal(0, (int)events[1]["score"]!);
        // The fraction is cut off, not rounded: 12.9 becomes 12, where rounding would give 13.
        Assert.Equal(12, (int)events[2]["score"]!);
        Assert.Null(events[3]["value"]);
        Assert.Equal(300f, (float)events[4]["value"]!);
        Assert.Equal("4", (string?)events[2]["progression01"]);

        var client = GameObject.Find("GameAnalytics")!;
        Assert.NotNull(client.GetComponent<GameAnalytics>());
        // Living in the persistent scene keeps the client object out of the level scenes that are
        // loaded and left.
        Assert.Equal(SceneManager.PersistentSceneName, client.Scene.Name);
    }

    [Fact]
    public void An_existing_client_object_is_renamed_and_reused()
    {
        var existing = new GameObject("Analytics Root");
        existing.AddComponent<GameAnalytics>();

        new GameAnalyticsWrapper().Instantiate("u");

        Assert.Equal("GameAnalytics", existing.Name);
        Assert.Single(host.Scenes.FindObjectsByType<GameAnalytics>());
        Assert.True(GameAnalyticsClient.For(host).IsInitialized);
    }

    [Fact]
    public void Before_the_client_starts_nothing_is_recorded()
    {
        // Sent straight to the wrapper without Instantiate, the event is dropped with a warning,
        // unlike the level start that the manager holds back.
        new GameAnalyticsWrapper().SendDesignEvent("early");

        Assert.Empty(RecordedEvents());
        Assert.Contains(log.MessagesAt(LogLevel.Warning), m => m.Contains("event early dropped", StringComparison.Ordinal));
    }
}
