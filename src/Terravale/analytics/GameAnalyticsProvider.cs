/*
 * Turns the events of an AnalyticsManager into calls on an IGameAnalyticsWrapper. The constructor
 * subscribes at once, so events are forwarded even before Initialize runs. Initialize then either
 * starts the client through the wrapper or, without consent, sets the disabled flag and ends the
 * four subscriptions. The handlers all check that flag first, log if logging is on, and forward.
 */
namespace Kestrova.Analytics;

/// <summary>Sends the manager's level events as GameAnalytics progression events and its custom events as design events.</summary>
public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    const string _nameTag = "KESTROVA ANALYTICS | [GameAnalyticsProvider]: ";

    readonly IGameAnalyticsWrapper _gameAnalyticsWrapper;
    readonly AnalyticsManager _analyticsManager;
    IDisposable? _gameStartedSubscription;
    IDisposable? _gameFinishedSubscription;
    IDisposable? _customEventSubscription;
    IDisposable? _customValueEventSubscription;
    bool _isDisabled;
    readonly bool _loggingEnabled;

    public GameAnalyticsProvider(AnalyticsManager analyticsManager, IGameAnalyticsWrapper gameAnalyticsWrapper, bool loggingEnabled)
    {
        ArgumentNullException.ThrowIfNull(analyticsManager);
        ArgumentNullException.ThrowIfNull(gameAnalyticsWrapper);
        _analyticsManager = analyticsManager;
        _gameAnalyticsWrapper = gameAnalyticsWrapper;
        _loggingEnabled = loggingEnabled;
        RegisterEvents();
    }

    /// <summary>Without consent the provider stops listening for good; with it, the service's client starts.</summary>
    public void Initialize(bool consent, string? customUserId)
    {
        if (!consent)
        {
            // Set before unsubscribing, so a handler that is still called returns without sending;
            // nothing in this class sets it back to false.
            _isDisabled = true;
            UnregisterEvents();
            return;
        }
        _gameAnalyticsWrapper.Instantiate(customUserId);
        if (_loggingEnabled) _analyticsManager.Log.Info(_nameTag + "GameAnalytics Initialized");
    }

    /// <summary>
    /// Keeps the four handles for UnregisterEvents. A second call without unregistering first would
    /// overwrite them, and the earlier subscriptions could no longer be ended from here.
    /// </summary>
    internal void RegisterEvents()
    {
        _gameStartedSubscription = _analyticsManager._onGameStartedEvent.Subscribe(OnGameStarted);
        _gameFinishedSubscription = _analyticsManager._onGameFinishedEvent.Subscribe(OnGameFinished);
        _customEventSubscription = _analyticsManager._onCustomEvent.Subscribe(OnCustomEvent);
        // The event's payload type picks the overload: this one carries a name with a float, the
        // one before it only a name.
        _customValueEventSubscription = _analyticsManager._onCustomValueEvent.Subscribe(OnCustomEvent);
    }

    internal void UnregisterEvents()
    {
        _gameStartedSubscription?.Dispose();
        _gameFinishedSubscription?.Dispose();
        _customEventSubscription?.Dispose();
        _customValueEventSubscription?.Dispose();
    }

    internal void OnGameStarted(string levelNumber)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) _analyticsManager.Log.Info(_nameTag + "Sending event GameStarted");
        _gameAnalyticsWrapper.SendProgressEvent(GAProgression.Start, levelNumber, null);
    }

    internal void OnGameFinished((string levelNumber, bool levelComplete, float? score) e)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) _analyticsManager.Log.Info(_nameTag + "Sending event GameFinished");
        // Truncation toward zero: 7.99 is sent as 7, -2.5 as -2.
        int? score = e.score is float s ? (int)s : null;
        // A missing score stays null, and the client then writes no score field; a level lost with
        // 7.99 goes out as Fail with 7.
        _gameAnalyticsWrapper.SendProgressEvent(e.levelComplete ? GAProgression.Complete : GAProgression.Fail, e.levelNumber, score);
    }

    internal void OnCustomEvent(string? eventName)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) _analyticsManager.Log.Info(_nameTag + "Sending event " + eventName);
        // The null value makes the client leave out the value field, whereas a value of 0 from the
        // other overload is written.
        _gameAnalyticsWrapper.SendDesignEvent(eventName!, null);
    }

    internal void OnCustomEvent((string? eventName, float value) e)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) _analyticsManager.Log.Info(_nameTag + "Sending event " + e.eventName);
        _gameAnalyticsWrapper.SendDesignEvent(e.eventName!, e.value);
    }
}
