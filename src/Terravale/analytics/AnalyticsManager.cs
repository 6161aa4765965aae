using System.Reactive.Subjects;
using Kestrova.Lite.Utils;
using Orrery.Hosting;
using Orrery.Platform;

namespace Kestrova.Analytics;

/// <summary>
/// The one object game code reports analytics events to. Events are held in a class-wide queue until
/// the providers are initialized, then published, in the order reported, on four streams that the
/// providers listen to.
/// </summary>
public sealed class AnalyticsManager
{
    /// <summary>Publishes one event when sent; what the queue holds until initialization.</summary>
    public sealed class QueuedEventWrapper
    {
        readonly Action _action;

        public QueuedEventWrapper(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _action = action;
        }

        public void Send() => _action();
    }

    const string _noGameLevel = "game";

    internal readonly Subject<string> _onGameStartedEvent = new();
    internal readonly Subject<(string levelNumber, bool levelCompleted, float? score)> _onGameFinishedEvent = new();
    internal readonly Subject<(string? eventName, float value)> _onCustomValueEvent = new();
    internal readonly Subject<string?> _onCustomEvent = new();
    readonly List<IAnalyticsProvider> _analyticsProviders = new();
    readonly bool _loggingEnabled;
    // Class-wide: shared by every manager of the running game (one set per host, see ClassWideState).
    readonly Queue<QueuedEventWrapper> _queuedEvents;
    bool _providersInitialized;

    public AnalyticsManager(AnalyticsSettings analyticsSettings, IGameAnalyticsWrapper gameAnalyticsWrapper)
        : this(analyticsSettings, gameAnalyticsWrapper, GameHost.RequireCurrent()) { }

    /// <summary>A manager of <paramref name="host"/>'s game, logging to its log.</summary>
    public AnalyticsManager(AnalyticsSettings analyticsSettings, IGameAnalyticsWrapper gameAnalyticsWrapper, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(analyticsSettings);
        ArgumentNullException.ThrowIfNull(host);
        Log = host.Log;
        _queuedEvents = ClassWideState.Of(host).GetOrAdd(typeof(QueuedEventWrapper), static () => new Queue<QueuedEventWrapper>());
        _loggingEnabled = analyticsSettings.LoggingEnabled;

        // The Android keys decide, whatever the platform: they are the ones every build is configured with.
        // Without them only a build that keeps its events in the local log has a provider.
        if ((string.IsNullOrEmpty(analyticsSettings.GetGameKey(RuntimePlatform.Android))
            || string.IsNullOrEmpty(analyticsSettings.GetSecretKey(RuntimePlatform.Android)))
            && !analyticsSettings.RecordLocally)
            return;
        _analyticsProviders.Add(new GameAnalyticsProvider(this, gameAnalyticsWrapper, _loggingEnabled));
    }

    internal Log Log { get; }

    internal IReadOnlyList<IAnalyticsProvider> Providers => _analyticsProviders;

    /// <summary>Initializes every provider with the user's consent and id, then sends what was queued.</summary>
    public void KestrovaInitialize(bool consent, string? customUserId)
    {
        for (int i = 0; i < _analyticsProviders.Count; i++) _analyticsProviders[i].Initialize(consent, customUserId);
        _providersInitialized = true;
        if (_loggingEnabled) Log.Info("KESTROVA ANALYTICS: Tracking pending events: " + _queuedEvents.Count);
        SendQueued();
    }

    /// <summary>For a set-up where another party starts the services: only a refusal reaches the providers.</summary>
    public void PublisherInitialize(bool consent)
    {
        if (!consent)
            for (int i = 0; i < _analyticsProviders.Count; i++) _analyticsProviders[i].Initialize(false, null);
        _providersInitialized = true;
        SendQueued();
    }

    public void OnGameStarted(string? levelNumber) =>
        Report(() => _onGameStartedEvent.OnNext(levelNumber ?? _noGameLevel), "GameStarted");

    public void OnGameCompleted(string? levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, null)), "GameFinished");

    /// <summary>Level completed with a score; note the score comes first.</summary>
    public void OnGameCompleted(float score, string? levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, score)), "GameFinished");

    public void OnGameFailed(string? levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, null)), "GameFinished");

    public void OnGameFailed(float score, string? levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, score)), "GameFinished");

    public void OnCustomEvent(string? eventName) =>
        Report(() => _onCustomEvent.OnNext(eventName), eventName);

    public void OnCustomEvent(string? eventName, float eventValue) =>
        Report(() => _onCustomValueEvent.OnNext((eventName, eventValue)), eventName);

    void Report(Action publish, string? queuedName)
    {
        var wrapper = new QueuedEventWrapper(publish);
        if (_providersInitialized)
        {
            publish();
            return;
        }
        _queuedEvents.Enqueue(wrapper);
        if (_loggingEnabled) Log.Info("KESTROVA ANALYTICS: Providers not initialized. Queuing event " + queuedName);
    }

    void SendQueued()
    {
        while (_queuedEvents.Count > 0) _queuedEvents.Dequeue().Send();
    }
}
