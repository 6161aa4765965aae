using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using static Morvek.GameSignals;

namespace Morvek;

/// <summary>
/// Lives for the whole run: fixes the frame rate and time scale, logs level starts and completions, and
/// remembers across scene loads that analytics has been initialized.
/// </summary>
public class GameManager : Behaviour
{
    SignalBus _signalBus = null!;
    StorageManager _storageManager = null!;
    GameSettings _gameSettings = null!;
    int _runningLevel;
    bool _analyticsInitialized;

    // Made once so that subscribing and unsubscribing allocate nothing and match.
    Action<LevelStartSignal>? onLevelStarted;
    Action<LevelCompleteSignal>? onLevelComplete;
    bool subscribed;

    [Inject]
    public void Construct(SignalBus signalBus, StorageManager storageManager, GameSettings gameSettings)
    {
        _signalBus = signalBus;
        _storageManager = storageManager;
        _gameSettings = gameSettings;
    }

    public GameSettings GameSettings => _gameSettings;

    public bool AnalyticsInitialized
    {
        get => _analyticsInitialized;
        set => _analyticsInitialized = value;
    }

    /// <summary>The level recorded at the last level start of this run; 0 until one starts.</summary>
    public int RunningLevel => _runningLevel;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        Time.TimeScale = 1f;
    }

    protected override void OnEnable()
    {
        if (_signalBus is null)
        {
            Host.Log.Error("GameManager: it was not injected, so level starts and completions are not heard; add it to the project context before it is built.");
            return;
        }
        onLevelStarted ??= LevelStarted;
        onLevelComplete ??= LevelComplete;
        _signalBus.Subscribe(onLevelStarted);
        _signalBus.Subscribe(onLevelComplete);
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        // At shutdown the bus may already be gone with its context.
        _signalBus.TryUnsubscribe(onLevelStarted!);
        _signalBus.TryUnsubscribe(onLevelComplete!);
    }

    void LevelStarted(LevelStartSignal signal)
    {
        Host.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GameManager: Level {0} Started", signal.Level));
        _runningLevel = _storageManager.CurrentLevel;
    }

    void LevelComplete(LevelCompleteSignal signal) =>
        Host.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GameManager: Level {0} Complete", signal.Level));
}
