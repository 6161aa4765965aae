/*
 * Runs the analytics start-up end to end: a scene whose context runs the installer, and the
 * component that starts the Facebook client. Results are read from the event files the two clients
 * write, one JSON object per line, and from the captured log. Settings must be registered as a
 * resource before the scene loads or the component is added, because start-up reads them from
 * there.
 */
using Kestrova.Analytics;
using Kestrova.GameName;
using Morvek;
using Newtonsoft.Json.Linq;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.SceneGraph;
using Orrery.Scenes;

namespace Terravale.Tests.Analytics.Adapter;

/// <summary>Asks for the analytics manager the way a level's components do.</summary>
public sealed class AnalyticsUser : Behaviour
{
    /// <summary>
    /// Filled by the scene context's injection; null until the scene has been built.
    /// </summary>
    [Inject] public Kestrova.Analytics.AnalyticsManager Manager = null!;
}

public sealed class StartupTests : AdapterTest
{
    /// <summary>
    /// Both fields are set inside the scene's build callback, so they can be used only after
    /// LoadAnalyticsScene has returned.
    /// </summary>
    AnalyticsInstaller installer = null!;
    AnalyticsUser user = null!;

    void LoadAnalyticsScene(bool loggingEnabled = false)
    {
        Host.Resources.Register(AnalyticsSettings.ResourcePath, ConfiguredSettings(loggingEnabled));
        Host.Scenes.Registry.Add("Analytics", _ =>
        {
            var root = new GameObject("Context");
            var context = root.AddComponent<SceneContext>();
            installer = root.AddComponent<AnalyticsInstaller>();
            context.Installers.Add(installer);
            user = new GameObject("User").AddComponent<AnalyticsUser>();
        });
        // The project context is built before the scene that holds the scene context is loaded.
        ProjectContext.Of(Host).Build();
        var op = Host.Scenes.LoadScene("Analytics");
        Host.RunUntil(() => op.IsDone, 5, "loading the analytics scene");
    }

    /// <summary>
    /// A missing file counts as no events, so a client that never wrote anything can be checked
    /// like one with an empty file.
    /// </summary>
    List<JObject> Lines(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(JObject.Parse).ToList() : new List<JObject>();

    [Fact]
    public void The_installer_binds_one_started_manager_with_the_stored_user_id_and_reports_an_app_activation()
    {
        LoadAnalyticsScene();

        Assert.Same(installer.Manager, user.Manager);
        // The stored id is the hash of the device identifier, not the identifier itself.
        var expectedId = SHA256Util.Hash("test-device");
        Assert.Equal(expectedId, new UserIdManager(Host).GetUserId());

        // Started while installing: a level event goes straight out with the user id.
        user.Manager.OnGameStarted("1");
        var events = Lines(GameAnalyticsClient.For(Host).EventsFilePath);
        Assert.Equal("Start:1", (string?)Assert.Single(events)["event_id"]);
        Assert.Equal(expectedId, (string?)events[0][EventStrings.attrCustomUserId]);

        var activation = Assert.Single(Lines(FacebookClient.For(Host).EventsFilePath));
        Assert.Equal(FacebookClient.ActivateAppEvent, (string?)activation["event_name"]);
        Assert.Equal(1, FacebookClient.For(Host).InitializeCount);
    }

    [Fact]
    public void An_already_started_facebook_client_only_gets_an_activation()
    {
        var facebook = FacebookClient.For(Host);
        facebook.Init(null);

        new GameObject("Extra").AddComponent<KestrovaExtraInit>();
        Host.Step();

        // The count stays at the 1 from the Init call above, so the component did not start the
        // client again. The single line in the file is the activation.
        Assert.Equal(1, facebook.InitializeCount);
        Assert.Single(Lines(facebook.EventsFilePath));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_facebook_client_that_fails_to_start_warns_only_with_logging_on(bool logging, int warnings)
    {
        // Logging decides only whether the failure is reported; no activation is written in either
        // case.
        Host.Resources.Register(AnalyticsSettings.ResourcePath, ConfiguredSettings(logging));
        FacebookClient.For(Host).InitializationFails = true;

        new GameObject("Extra").AddComponent<KestrovaExtraInit>();

        Assert.Equal(warnings, Log.MessagesAt(LogLevel.Warning).Count(m => m == "KESTROVA ANALYTICS: Failed to Initialize the Facebook SDK"));
        Assert.Empty(Lines(FacebookClient.For(Host).EventsFilePath));
    }
}
