/*
 * Checks how the analytics manager queues, sends or drops events, using a wrapper that records
 * provider calls as text and a log sink that captures messages. Events reported before
 * initialization wait in a queue; KestrovaInitialize or PublisherInitialize then flushes it, and
 * later events go straight to the provider. Consent and the two Android keys decide whether
 * anything reaches the service. Tests compare whole lists where order matters, so a changed
 * message or call order fails them.
 */
using Kestrova.Analytics;
using Orrery.Hosting;
using Orrery.Platform;

namespace Terravale.Tests.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Start of the provider's own log lines. The manager's lines begin with "KESTROVA ANALYTICS: "
    /// instead, so this prefix tells whether the provider did any work.
    /// </summary>
    const string Tag = "KESTROVA ANALYTICS | [GameAnalyticsProvider]: ";

    readonly HeadlessHost host;
    readonly CaptureLogSink log;
    readonly RecordingWrapper wrapper = new();

    public AnalyticsManagerTests() => host = HeadlessHost.ForTests(out log);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logging is on by default here because many tests read the log; the keys default to usable
    /// ones so that a provider exists.
    /// </summary>
    AnalyticsManager Manager(bool logging = true, string androidGame = "game-key", string androidSecret = "secret-key") =>
        new(new AnalyticsSettings(gameAnalyticsAndroidGameKey: androidGame, gameAnalyticsAndroidSecretKey: androidSecret, loggingEnabled: logging), wrapper, host);

    [Fact]
    public void Events_reported_before_initialization_go_out_in_order_after_the_client_starts()
    {
        var manager = Manager();
        manager.OnGameStarted("3");
        manager.OnGameCompleted(5f, "3");
        manager.OnCustomEvent("A");
        Assert.Empty(wrapper.Calls);

        manager.KestrovaInitialize(true, "user-1");

        // The client has to be instantiated before the first queued event is sent. Completed and
        // failed levels share the log name GameFinished, while the recorded calls keep them apart.
        Assert.Equal(new[] { "instantiate user-1", "progress Start 3", "progress Complete 3 score 5", "design A" }, wrapper.Calls);
        Assert.Equal(new[]
        {
            "KESTROVA ANALYTICS: Providers not initialized. Queuing event GameStarted",
            "KESTROVA ANALYTICS: Providers not initialized. Queuing event GameFinished",
            "KESTROVA ANALYTICS: Providers not initialized. Queuing event A",
            Tag + "GameAnalytics Initialized",
            "KESTROVA ANALYTICS: Tracking pending events: 3",
            Tag + "Sending event GameStarted",
            Tag + "Sending event GameFinished",
            Tag + "Sending event A",
        }, log.Messages);
    }

    [Fact]
    public void After_initialization_events_go_straight_through_without_queuing()
    {
        var manager = Manager();
        manager.KestrovaInitialize(true, "u");
        // Removes the start-up lines so that the comparison below would expose a queuing message.
        log.Clear();

        manager.OnGameFailed("2");

        Assert.Equal(new[] { "instantiate u", "progress Fail 2" }, wrapper.Calls);
        Assert.Equal(new[] { Tag + "Sending event GameFinished" }, log.Messages);
    }

    [Fact]
    public void Without_consent_the_queue_is_flushed_but_nothing_reaches_the_service_then_or_later()
    {
        var manager = Manager();
        manager.OnGameStarted("1");
        manager.OnCustomEvent("B", 2f);

        manager.KestrovaInitialize(false, "u");
        manager.OnGameCompleted("1");

        Assert.Empty(wrapper.Calls);
        // The count shows that the queue was emptied even though its two events were discarded.
        // Otherwise they could be sent by a later manager that does have consent.
        Assert.Contains("KESTROVA ANALYTICS: Tracking pending events: 2", log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith(Tag, StringComparison.Ordinal));

        // The queue is class-wide: a later manager of the same game starts with it empty.
        var later = Manager();
        later.KestrovaInitialize(true, "u");
        // The first manager logged 2, so this line can only come from the later one.
        Assert.Contains("KESTROVA ANALYTICS: Tracking pending events: 0", log.Messages);
    }

    /// <summary>
    /// Each row gives a label, the report to make and the call expected. A null level becomes
    /// "game", but an empty one is passed on as it is, leaving the trailing space. Scores lose
    /// their fraction towards zero: 7.99 gives 7 and -2.5 gives -2, where rounding down would give
    /// -3. Without a score the call has no score part, which differs from score 0.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsManager>, string> Mapping => new()
    {
        { "started", m => m.OnGameStarted("3"), "progress Start 3" },
        { "started without level", m => m.OnGameStarted(null), "progress Start game" },
        { "started with empty level", m => m.OnGameStarted(""), "progress Start " },
        { "completed", m => m.OnGameCompleted("3"), "progress Complete 3" },
        { "completed score 0", m => m.OnGameCompleted(0f, "3"), "progress Complete 3 score 0" },
        { "completed score 7.99", m => m.OnGameCompleted(7.99f, "3"), "progress Complete 3 score 7" },
        { "completed score -2.5", m => m.OnGameCompleted(-2.5f, "3"), "progress Complete 3 score -2" },
        { "failed score 12.9", m => m.OnGameFailed(12.9f, "3"), "progress Fail 3 score 12" },
        { "failed without level", m => m.OnGameFailed(null), "progress Fail game" },
        { "custom", m => m.OnCustomEvent("Analytics:TestEvent"), "design Analytics:TestEvent" },
        { "custom with value", m => m.OnCustomEvent("Analytics:TestEvent:Value", 300f), "design Analytics:TestEvent:Value value 300" },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void Each_operation_becomes_its_progression_or_design_event(string what, Action<AnalyticsManager> report, string sent)
    {
        var manager = Manager(logging: false);
        manager.KestrovaInitialize(true, "u");

        report(manager);

        // The first recorded call is the client's instantiation, so the event is the second. The
        // label appears only in the failure message.
        Assert.True(wrapper.Calls.Count == 2 && wrapper.Calls[1] == sent, what + ": " + string.Join(" | ", wrapper.Calls));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// A key that is empty, null or the word "ignore" counts as missing, and one missing key is
    /// enough to leave out the provider.
    /// </summary>
    [Theory]
    [InlineData("game-key", "ignore")]
    [InlineData("ignore", "secret-key")]
    [InlineData("", "secret-key")]
    [InlineData("game-key", null)]
    public void Without_both_android_keys_there_is_no_provider_and_events_vanish_silently(string game, string? secret)
    {
        var manager = Manager(androidGame: game, androidSecret: secret!);
        manager.OnGameStarted("1");
        manager.KestrovaInitialize(true, "u");
        manager.OnCustomEvent("A");

        Assert.Empty(manager.Providers);
        Assert.Empty(wrapper.Calls);
        // The manager may still log its own lines here, so only provider lines are ruled out.
        Assert.DoesNotContain(log.Messages, m => m.StartsWith(Tag, StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_event_with_a_value_queues_with_its_name_only()
    {
        Manager().OnCustomEvent("Coins", 12.5f);
        // The value 12.5 does not show in the queuing message.
        Assert.Equal(new[] { "KESTROVA ANALYTICS: Providers not initialized. Queuing event Coins" }, log.Messages);
    }

    [Fact]
    public void With_logging_off_the_manager_and_provider_write_nothing()
    {
        var manager = Manager(logging: false);
        manager.OnGameStarted("1");
        manager.KestrovaInitialize(true, "u");
        // Switching logging off must not change what is sent: the queued event still goes out
        // after the client starts.
        Assert.Equal(new[] { "instantiate u", "progress Start 1" }, wrapper.Calls);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Publisher_initialization_sends_the_queue_without_starting_the_client_and_a_refusal_disables_it()
    {
        var manager = Manager();
        manager.OnGameStarted("1");
        manager.PublisherInitialize(true);
        // No "instantiate" call comes first: this route flushes the queue and leaves starting the
        // client to someone else.
        Assert.Equal(new[] { "progress Start 1" }, wrapper.Calls);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("KESTROVA ANALYTICS: Tracking", StringComparison.Ordinal));

        wrapper.Calls.Clear();
        var refused = Manager();
        refused.OnGameStarted("2");
        refused.PublisherInitialize(false);
        refused.OnGameStarted("3");
        // Covers both the event queued before the refusal and the one reported after it.
        Assert.Empty(wrapper.Calls);
    }
}
